/*
 * Bundles the arithmetic that lets ValueTween work on a generic type, with one shared, stateless
 * instance per supported type. ValueTween blends with lerp, uses add for relative ends and,
 * together with subtract, for repeated increments, and measures the size of the change with
 * magnitude.
 */
namespace Engine;

/// <summary>The arithmetic a <see cref="ValueTween{T}"/> needs for its value type.</summary>
public sealed class TweenValueOps<T>
{
    public TweenValueOps(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, Func<T, float> magnitude)
    {
        this.lerp = lerp;
        this.add = add;
        this.subtract = subtract;
        this.magnitude = magnitude;
    }

    /// <summary>Unclamped interpolation (eases may overshoot).</summary>
    public Func<T, T, float, T> lerp { get; }

    public Func<T, T, T> add { get; }

    public Func<T, T, T> subtract { get; }

    public Func<T, float> magnitude { get; }
}

/// <summary>The value operations of the types the shortcuts tween.</summary>
public static class TweenValueOps
{
    /// <summary>
    /// The factor is not limited to 0..1: from 0 to 10, a factor of 1.2 gives 12.
    /// </summary>
    public static readonly TweenValueOps<float> Float = new(
        (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, MathF.Abs);

    public static readonly TweenValueOps<Vector2> Vector2 = new(
        (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, v => v.magnitude);

    /// <summary>
    /// The Engine prefix is needed because the field's own name hides the type here.
    /// </summary>
    public static readonly TweenValueOps<Vector3> Vector3 = new(
        Engine.Vector3.LerpUnclamped, (a, b) => a + b, (a, b) => a - b, v => v.magnitude);

    /// <summary>
    /// Alpha counts as a fourth component, so a pure fade from 1 to 0 has magnitude 1.
    /// </summary>
    public static readonly TweenValueOps<Color> Color = new(
        Engine.Color.LerpUnclamped, (a, b) => a + b, (a, b) => a - b,
        c => MathF.Sqrt(c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a));
}
