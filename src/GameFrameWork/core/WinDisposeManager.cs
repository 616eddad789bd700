using Engine;

/// <summary>A scene component whose start and per-frame steps do nothing.</summary>
public class WinDisposeManager : Behaviour
{
    public override void Start()
    {
    }

    public override void Update()
    {
    }
}
