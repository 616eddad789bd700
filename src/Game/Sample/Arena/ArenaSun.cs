using Engine;

namespace Game.Sample.Arena;

/// <summary>
/// The arena's sun: while it is live, the directional <see cref="Light"/> on its object and the
/// <see cref="ambient"/> colour light everything drawn with the lit programs (the engine's diffuse program and
/// <see cref="ArenaWallProgram"/>); when it goes, the light and the ambient colour it replaced come back.
/// </summary>
public sealed class ArenaSun : Behaviour
{
    public const string LightDirName = "_LightDir";
    public const string LightColorName = "_LightColor";

    /// <summary>The diffuse program's own values: no directional light.</summary>
    private static readonly Vector4 NoLightDir = new(0f, 1f, 0f, 0f);
    private static readonly Vector4 NoLightColor = new(0f, 0f, 0f, 1f);

    public Color ambient = new(0.35f, 0.37f, 0.42f, 1f);

    private object? _oldDir;
    private object? _oldColor;
    private Color _oldAmbient;
    private bool _lit;

    public override void OnEnable()
    {
        EffectPrograms.Ensure();
        ArenaWallProgram.Register();
        Light? light = GetComponent<Light>();
        if (light == null || light.type != LightType.Directional)
        {
            Debug.LogError($"ArenaSun on {name}: no directional light on the object; the arena is lit by its ambient colour alone.");
        }
        _oldDir = Shader.GetGlobal(Shader.PropertyToID(LightDirName));
        _oldColor = Shader.GetGlobal(Shader.PropertyToID(LightColorName));
        _oldAmbient = RenderSettings.ambientLight;
        _lit = true;
        Apply(light);
    }

    public override void OnDisable()
    {
        if (!_lit)
        {
            return;
        }
        _lit = false;
        Shader.SetGlobalVector(LightDirName, _oldDir is Vector4 d ? d : NoLightDir);
        Shader.SetGlobalVector(LightColorName, _oldColor is Vector4 c ? c : NoLightColor);
        RenderSettings.ambientLight = _oldAmbient;
    }

    // The light shines along its forward direction: surfaces facing against it are lit.
    private void Apply(Light? light)
    {
        bool on = light != null && light.enabled && light.type == LightType.Directional;
        Vector3 toLight = -transform.forward;
        Shader.SetGlobalVector(LightDirName, on ? new Vector4(toLight.x, toLight.y, toLight.z, 0f) : NoLightDir);
        Color c = on ? light!.color * light.intensity : Color.black;
        Shader.SetGlobalVector(LightColorName, on ? new Vector4(c.r, c.g, c.b, 1f) : NoLightColor);
        RenderSettings.ambientLight = ambient;
    }
}
