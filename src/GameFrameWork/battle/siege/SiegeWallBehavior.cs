/*
 * Links the shader motion on a wall's object to that object's material. Awake hands the motion
 * component two callbacks, one that writes a property and one that reads its current value, and
 * each Update then advances the motion.
 */
using Engine;

/// <summary>The siege wall: its material is animated by the shader motion on the same object.</summary>
public class SiegeWallBehavior : Behaviour
{
    internal ShaderMotionControl? _shaderMotionControl;
    internal MeshRenderer? _render;

    public override void Awake()
    {
        _render = GetComponent<MeshRenderer>();
        _shaderMotionControl = GetComponent<ShaderMotionControl>();
        if (_shaderMotionControl != null)
        {
            _shaderMotionControl.onProtertyChange = OnProtertyChange;
            _shaderMotionControl.onGetProtertyValue = OnGetProtertyValue;
        }
    }

    public override void Update() => _shaderMotionControl?.UpdateMotion();

    private void OnProtertyChange(ShaderPropertyType type, int id, string name, object? value)
    {
        Material? m = _render?.material;
        if (m == null)
        {
            return;
        }
        // The value's runtime type must agree with the property type: a boxed int sent for a Float
        // property leaves the material unchanged.
        if (type == ShaderPropertyType.Color && value is Color c)
        {
            m.SetColor(id, c);
        }
        else if (type == ShaderPropertyType.Float && value is float f)
        {
            m.SetFloat(id, f);
        }
    }

    private object? OnGetProtertyValue(ShaderPropertyType type, int id, string name) => _render?.material?.GetFloat(id) ?? 0f;
}
