using Engine;

/// <summary>Lets shared work run once per engine frame while the application plays (always otherwise).</summary>
public sealed class TravexExecuteOncePerFrame
{
    public int frameCount = -1;

    public bool CanBeExecute() => !Application.isPlaying || frameCount != Time.frameCount;

    public void MarkAsExecuted()
    {
        if (Application.isPlaying)
        {
            frameCount = Time.frameCount;
        }
    }
}

/// <summary>One keyword variant of a figure material, with its once-a-frame guard.</summary>
public sealed class TravexMaterial
{
    public Material? material;
    public TravexExecuteOncePerFrame executeOncePerFrame = new();
}
