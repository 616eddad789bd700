using Engine;

/// <summary>Pulls the animator trigger "isPlay" (with an integer "playType") when enabled or at start, as set.</summary>
public class AnimatorPlayControl : Behaviour
{
    public Animator? animator;
    public bool isStartPlay;
    public bool isEnablePlay;

    public override void OnEnable()
    {
        if (isEnablePlay)
        {
            Play();
        }
    }

    public override void Start()
    {
        if (isStartPlay)
        {
            Play();
        }
    }

    public void Play() => animator?.SetTrigger("isPlay");

    public void Play(int playType)
    {
        if (animator != null)
        {
            animator.SetTrigger("isPlay");
            animator.SetInteger("playType", playType);
        }
    }
}
