/*
 * Fades an object through one value property, which reads and writes the first target found: a
 * UIRect, then a SpriteRenderer, then a Renderer's material. Begin takes the current alpha as the
 * start, and OnUpdate writes each blended step.
 */
using Engine;

/// <summary>Tweens the alpha of the object's rect (widget or panel), sprite renderer or material.</summary>
public sealed class TweenAlpha : UITweener
{
    public float from = 1f;
    public float to = 1f;

    public float value
    {
        get
        {
            UIRect? rect = GetComponent<UIRect>();
            if (rect != null) return rect.alpha;
            SpriteRenderer? sr = GetComponent<SpriteRenderer>();
            if (sr != null) return sr.color.a;
            // With no renderer or material the result is 1, so Begin starts from opaque.
            return GetComponent<Renderer>()?.sharedMaterial?.color.a ?? 1f;
        }
        set
        {
            UIRect? rect = GetComponent<UIRect>();
            if (rect != null)
            {
                rect.alpha = value;
                return;
            }
            SpriteRenderer? sr = GetComponent<SpriteRenderer>();
            if (sr != null)
            {
                // The colour is copied, changed and assigned back, which keeps its red, green and
                // blue.
                Color c = sr.color;
                c.a = value;
                sr.color = c;
                return;
            }
            Material? m = GetComponent<Renderer>()?.material;
            if (m != null)
            {
                Color c = m.color;
                c.a = value;
                m.color = c;
            }
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => value = Mathf.Lerp(from, to, factor);

    public static TweenAlpha Begin(GameObject go, float duration, float alpha, float delay = 0f)
    {
        var t = Begin<TweenAlpha>(go, duration, delay);
        // Starts from the alpha showing now: 0.4 towards 1 gives 0.7 at factor 0.5.
        t.from = t.value;
        t.to = alpha;
        t.FinishIfInstant();
        return t;
    }
}
