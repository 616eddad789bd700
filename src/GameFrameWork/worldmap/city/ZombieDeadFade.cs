using Engine;

/// <summary>Fades a dead figure's "_Alpha" out at 2 a second of real time, then hides the figure (the parent object).</summary>
public class ZombieDeadFade : Behaviour
{
    public const string AlphaName = "_Alpha";

    public Renderer? zombieModel;
    public Material? material;
    public float startVal = 1f;
    public bool started;

    public override void Start()
    {
        if (zombieModel != null)
        {
            material = zombieModel.material;
            if (material != null)
            {
                startVal = material.GetFloat(AlphaName);
            }
        }
    }

    public void Play() => started = true;

    public override void Update()
    {
        if (!started)
        {
            return;
        }
        startVal -= 2f * Time.unscaledDeltaTime;
        material?.SetFloat(AlphaName, startVal);
        if (startVal <= 0f)
        {
            transform.parent?.gameObject.SetActive(false);
        }
    }
}
