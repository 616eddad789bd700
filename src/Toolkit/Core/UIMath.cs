using Engine;

/// <summary>Maths of the UI toolkit: pivots, widget bounds, springs and constraining rectangles.</summary>
public static class UIMath
{
    /// <summary>The pivot as fractions of the size from the bottom-left corner (0, 0.5 or 1 on each axis).</summary>
    public static Vector2 GetPivotOffset(UIPivot pivot)
    {
        var v = Vector2.zero;
        if (pivot == UIPivot.Top || pivot == UIPivot.Center || pivot == UIPivot.Bottom)
        {
            v.x = 0.5f;
        }
        else if (pivot == UIPivot.TopRight || pivot == UIPivot.Right || pivot == UIPivot.BottomRight)
        {
            v.x = 1f;
        }
        if (pivot == UIPivot.Left || pivot == UIPivot.Center || pivot == UIPivot.Right)
        {
            v.y = 0.5f;
        }
        else if (pivot == UIPivot.TopLeft || pivot == UIPivot.Top || pivot == UIPivot.TopRight)
        {
            v.y = 1f;
        }
        return v;
    }

    /// <summary>The pivot nearest to an offset.</summary>
    public static UIPivot GetPivot(Vector2 offset)
    {
        int x = offset.x < 1f / 3f ? 0 : offset.x > 2f / 3f ? 2 : 1;
        int y = offset.y < 1f / 3f ? 2 : offset.y > 2f / 3f ? 0 : 1;
        return (UIPivot)(y * 3 + x);
    }

    /// <summary>
    /// A framerate-independent lerp factor for a spring of the given strength: the same motion whatever
    /// the frame length.
    /// </summary>
    public static float SpringLerp(float strength, float deltaTime)
    {
        if (deltaTime > 1f)
        {
            deltaTime = 1f;
        }
        int ms = (int)MathF.Round(deltaTime * 1000f);
        float cumulative = 0f;
        deltaTime = 0.001f * strength;
        for (int i = 0; i < ms; i++)
        {
            cumulative = Mathf.Lerp(cumulative, 1f, deltaTime);
        }
        return cumulative;
    }

    public static float SpringLerp(float from, float to, float strength, float deltaTime) => Mathf.Lerp(from, to, SpringLerp(strength, deltaTime));

    public static Vector2 SpringLerp(Vector2 from, Vector2 to, float strength, float deltaTime) => Vector2.Lerp(from, to, SpringLerp(strength, deltaTime));

    public static Vector3 SpringLerp(Vector3 from, Vector3 to, float strength, float deltaTime) => Vector3.Lerp(from, to, SpringLerp(strength, deltaTime));

    /// <summary>Damps a velocity towards zero and returns the distance it moves this step.</summary>
    public static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        if (deltaTime > 1f)
        {
            deltaTime = 1f;
        }
        float dampeningFactor = 1f - strength * 0.001f;
        int ms = (int)MathF.Round(deltaTime * 1000f);
        float totalDampening = MathF.Pow(dampeningFactor, ms);
        Vector3 vTotal = velocity * ((totalDampening - 1f) / MathF.Log(dampeningFactor));
        velocity *= totalDampening;
        return vTotal * 0.06f;
    }

    /// <summary>Rounds each component to whole numbers.</summary>
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z));

    // The widgets of one bounds measure (main thread only; nothing runs inside the measure).
    private static readonly List<UIWidget> BoundsScratch = new();

    /// <summary>
    /// The bounds of every active widget under <paramref name="content"/> (itself included), in the space of
    /// <paramref name="relativeTo"/>; empty bounds at the origin when there is none.
    /// </summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform relativeTo, Transform content, bool considerInactive = false)
    {
        bool any = false;
        var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        Matrix4x4 toLocal = relativeTo.worldToLocalMatrix;
        List<UIWidget> widgets = BoundsScratch;
        content.gameObject.GetComponentsInChildren(considerInactive, widgets);
        foreach (UIWidget w in widgets)
        {
            if (!considerInactive && !w.enabled)
            {
                continue;
            }
            w.GetWorldCorners(out Vector3 c0, out Vector3 c1, out Vector3 c2, out Vector3 c3);
            Include(toLocal.MultiplyPoint3x4(c0));
            Include(toLocal.MultiplyPoint3x4(c1));
            Include(toLocal.MultiplyPoint3x4(c2));
            Include(toLocal.MultiplyPoint3x4(c3));
            any = true;
        }
        widgets.Clear();
        if (!any)
        {
            return new Bounds(Vector3.zero, Vector3.zero);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        return b;

        void Include(Vector3 p)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
    }

    /// <summary>The relative bounds of <paramref name="content"/> in its own space.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform content) => CalculateRelativeWidgetBounds(content, content);

    /// <summary>The bounds of the widgets under <paramref name="content"/> in world space.</summary>
    public static Bounds CalculateAbsoluteWidgetBounds(Transform content)
    {
        bool any = false;
        var b = new Bounds();
        foreach (UIWidget w in content.gameObject.GetComponentsInChildren<UIWidget>())
        {
            if (!w.enabled)
            {
                continue;
            }
            foreach (Vector3 corner in w.worldCorners)
            {
                if (!any)
                {
                    b = new Bounds(corner, Vector3.zero);
                    any = true;
                }
                else
                {
                    b.Encapsulate(corner);
                }
            }
        }
        return b;
    }

    /// <summary>
    /// How far a rectangle (min, max) must move to lie inside the area (areaMin, areaMax); a rectangle
    /// larger than the area is kept flush with the area's top-left.
    /// </summary>
    public static Vector2 ConstrainRect(Vector2 minRect, Vector2 maxRect, Vector2 minArea, Vector2 maxArea)
    {
        var offset = Vector2.zero;
        float contentX = maxRect.x - minRect.x;
        float contentY = maxRect.y - minRect.y;
        float areaX = maxArea.x - minArea.x;
        float areaY = maxArea.y - minArea.y;
        if (contentX > areaX)
        {
            float diff = contentX - areaX;
            minArea.x -= diff;
            maxArea.x += diff;
        }
        if (contentY > areaY)
        {
            float diff = contentY - areaY;
            minArea.y -= diff;
            maxArea.y += diff;
        }
        if (minRect.x < minArea.x) offset.x += minArea.x - minRect.x;
        if (maxRect.x > maxArea.x) offset.x -= maxRect.x - maxArea.x;
        if (minRect.y < minArea.y) offset.y += minArea.y - minRect.y;
        if (maxRect.y > maxArea.y) offset.y -= maxRect.y - maxArea.y;
        return offset;
    }

    /// <summary>Wraps an angle into -180..180 degrees.</summary>
    public static float WrapAngle(float angle)
    {
        while (angle > 180f) angle -= 360f;
        while (angle < -180f) angle += 360f;
        return angle;
    }
}
