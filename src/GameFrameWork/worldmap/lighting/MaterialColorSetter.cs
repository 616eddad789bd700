/*
 * Takes the controller and gradient once in Start, then writes a new tint into the material
 * whenever the controller calls SetColor, until OnDestroy unregisters it.
 */
using Engine;

/// <summary>Tints a material's "_TintColor" with the gradient of the controller on its own object; white again when destroyed.</summary>
public class MaterialColorSetter : Behaviour, ColorSetterInterface
{
    public const string TintColorName = "_TintColor";

    public int gradientIndex;
    public Material? material;
    public Gradient? gradient;
    public LightColorController? lightController;

    public override void Start()
    {
        lightController = GetComponent<LightColorController>();
        gradient = LightTint.GradientAt(lightController, gradientIndex);
        lightController?.RegisterSetter(this);
    }

    public override void OnDestroy()
    {
        lightController?.ClearRegister(this);
        // The tint is written into the material object itself, so it would outlast this component
        // if white were not put back.
        material?.SetColor(TintColorName, Color.white);
    }

    public void SetColor(float time, float downVal)
    {
        if (material != null && gradient != null)
        {
            material.SetColor(TintColorName, LightTint.Of(gradient, time, downVal));
        }
    }
}
