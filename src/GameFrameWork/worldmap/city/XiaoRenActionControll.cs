using Engine;

/// <summary>Keeps the animator's integer "actType" at <see cref="actType"/> truncated and held to 1..2.</summary>
public class XiaoRenActionControll : Behaviour
{
    public float actType = 1f;
    public Animator? animator;

    public override void Update()
    {
        if (animator == null)
        {
            return;
        }
        int a = (int)actType;
        if (a <= 0)
        {
            a = 1;
        }
        else if (a >= 2)
        {
            a = 2;
        }
        if (animator.GetInteger("actType") != a)
        {
            animator.SetInteger("actType", a);
        }
    }
}
