/*
 * Looks up its controller, sprite and gradient once in Start, then repaints whenever the
 * controller calls SetColor, until OnDestroy unregisters it.
 */
using Engine;

/// <summary>Tints its sprite with the gradient of the nearest controller on its object or a parent.</summary>
public class LightColorSetter : Behaviour, ColorSetterInterface
{
    public int gradientIndex;
    public Gradient? gradient;
    public SpriteRenderer? spriteRenderer;
    public LightColorController? lightController;

    public override void Start()
    {
        lightController = GetComponentInParent<LightColorController>(true);
        spriteRenderer = GetComponent<SpriteRenderer>();
        gradient = LightTint.GradientAt(lightController, gradientIndex);
        // Registered last: RegisterSetter calls SetColor at once, and without the gradient and
        // sprite that first tint would be skipped.
        lightController?.RegisterSetter(this);
    }

    public override void OnDestroy() => lightController?.ClearRegister(this);

    public void SetColor(float time, float downVal)
    {
        if (spriteRenderer != null && gradient != null)
        {
            spriteRenderer.color = LightTint.Of(gradient, time, downVal);
        }
    }
}
