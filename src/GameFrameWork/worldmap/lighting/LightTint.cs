using Engine;

/// <summary>What both tint receivers share: the gradient they use and the darkened colour.</summary>
internal static class LightTint
{
    public static Gradient? GradientAt(LightColorController? controller, int index) =>
        controller != null && controller.lightGradientList != null && index >= 0 && index < controller.lightGradientList.Length
            ? controller.lightGradientList[index]
            : null;

    /// <summary>The gradient at <paramref name="time"/> with all four components times 1 - darkening.</summary>
    public static Color Of(Gradient gradient, float time, float downVal) => gradient.Evaluate(time) * (1f - downVal);
}
