using Engine;

namespace GameFrameWork;

/// <summary>Movement and animator helpers shared by the shooting hero and the navigation units.</summary>
internal static class ShootingMotion
{
    /// <summary>
    /// The wall slide of one physics step against a wall contact of impulse <paramref name="j"/> while heading
    /// along <paramref name="dir"/>: the offset that carries the mover along the wall (zero when heading straight at it).
    /// </summary>
    public static Vector3 WallSlide(Vector3 j, Vector3 dir)
    {
        float a = Vector3.SignedAngle(-j, dir, Vector3.up);
        if (a == 0f)
        {
            return Vector3.zero;
        }
        float r = a > 0f ? 90f : -90f;
        Vector3 slide = Quaternion.AngleAxis(r - a, Vector3.up) * dir;
        return slide * (j.magnitude * MathF.Cos((r - a) * MathF.PI / 180f)) * 0.02f;
    }

    /// <summary>The hashed animator ids of parameter names.</summary>
    public static int[] Hash(string[] names) => names.Select(n => Animator.StringToHash(n ?? "")).ToArray();

    public static void SetFloat(Animator? anim, int[] ids, int index, float value)
    {
        if (anim != null && index < ids.Length)
        {
            anim.SetFloat(ids[index], value);
        }
    }

    public static void SetBool(Animator? anim, int[] ids, int index, bool value)
    {
        if (anim != null && index < ids.Length)
        {
            anim.SetBool(ids[index], value);
        }
    }

    public static void SetTrigger(Animator? anim, int[] ids, int index)
    {
        if (anim != null && index < ids.Length)
        {
            anim.SetTrigger(ids[index]);
        }
    }

    public static bool GetBool(Animator? anim, int[] ids, int index) => anim != null && index < ids.Length && anim.GetBool(ids[index]);
}
