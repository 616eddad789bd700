/*
 * Blends an object's whole colour through one value property, which uses the first target found: a
 * UIWidget, then a SpriteRenderer, then a Renderer's material. Begin reads the start colour from
 * that target, and OnUpdate writes each step back to it.
 */
using Engine;

/// <summary>Tweens the colour of the object's widget, sprite renderer or material.</summary>
public sealed class TweenColor : UITweener
{
    public Color from = Color.white;
    public Color to = Color.white;

    public Color value
    {
        get
        {
            UIWidget? w = GetComponent<UIWidget>();
            if (w != null) return w.color;
            SpriteRenderer? sr = GetComponent<SpriteRenderer>();
            if (sr != null) return sr.color;
            // Black stands in when there is no renderer or material; the setter then writes
            // nothing.
            return GetComponent<Renderer>()?.sharedMaterial?.color ?? Color.black;
        }
        set
        {
            UIWidget? w = GetComponent<UIWidget>();
            if (w != null)
            {
                w.color = value;
                return;
            }
            SpriteRenderer? sr = GetComponent<SpriteRenderer>();
            if (sr != null)
            {
                sr.color = value;
                return;
            }
            Material? m = GetComponent<Renderer>()?.material;
            if (m != null)
            {
                m.color = value;
            }
        }
    }

    /// <summary>
    /// Lerp blends alpha with the other channels, so an end colour with a different alpha also
    /// fades the object.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = Color.Lerp(from, to, factor);

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        var t = Begin<TweenColor>(go, duration);
        t.from = t.value;
        t.to = color;
        t.FinishIfInstant();
        return t;
    }
}
