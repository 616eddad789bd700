namespace Engine;

/// <summary>Whether a renderer casts shadows.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}

/// <summary>How a renderer takes light from light probes.</summary>
public enum LightProbeUsage
{
    Off = 0,
    BlendProbes = 1,
}

/// <summary>How a renderer takes reflections from reflection probes.</summary>
public enum ReflectionProbeUsage
{
    Off = 0,
    BlendProbes = 1,
}

/// <summary>Shadow and probe settings of a renderer (plain state; the simple programs ignore shadows).</summary>
public abstract partial class Renderer
{
    public ShadowCastingMode shadowCastingMode { get; set; } = ShadowCastingMode.On;

    public bool receiveShadows { get; set; } = true;

    /// <summary>Whether the scene's light probes light this renderer.</summary>
    public LightProbeUsage lightProbeUsage
    {
        get => _lightProbeUsage;
        set => SceneChangeCount.Set(ref _lightProbeUsage, value);
    }

    private LightProbeUsage _lightProbeUsage = LightProbeUsage.BlendProbes;

    public ReflectionProbeUsage reflectionProbeUsage { get; set; } = ReflectionProbeUsage.BlendProbes;
}
