namespace Engine;

/// <summary>
/// Second-order spherical harmonics of light: nine coefficients per colour channel (red, green, blue),
/// stored already convolved with the cosine lobe, so <see cref="Evaluate"/> gives the diffuse light a
/// surface facing a direction receives. Ambient light adds the same colour in every direction; a
/// directional light adds about intensity x colour x max(0, cos) around its direction.
/// </summary>
public struct SphericalHarmonicsL2 : IEquatable<SphericalHarmonicsL2>
{
    private const float Y0 = 0.282095f;
    private const float Y1 = 0.488603f;
    private const float Y2 = 1.092548f;
    private const float Y20 = 0.315392f;
    private const float Y22 = 0.546274f;

    // Cosine-lobe convolution per band.
    private const float A0 = MathF.PI;
    private const float A1 = 2f * MathF.PI / 3f;
    private const float A2 = MathF.PI / 4f;

    private float[]? _c;

    private float[] C => _c ??= new float[27];

    /// <summary>Coefficient <paramref name="coefficient"/> (0..8) of channel <paramref name="rgb"/> (0 red, 1 green, 2 blue).</summary>
    public float this[int rgb, int coefficient]
    {
        get
        {
            Check(rgb, coefficient);
            return _c == null ? 0f : _c[rgb * 9 + coefficient];
        }
        set
        {
            Check(rgb, coefficient);
            C[rgb * 9 + coefficient] = value;
        }
    }

    public void Clear()
    {
        if (_c != null)
        {
            Array.Clear(_c);
        }
    }

    public void AddAmbientLight(Color color)
    {
        float[] c = C;
        c[0] += color.r / Y0;
        c[9] += color.g / Y0;
        c[18] += color.b / Y0;
    }

    /// <summary>Adds light arriving from <paramref name="direction"/> (the direction towards the light).</summary>
    public void AddDirectionalLight(Vector3 direction, Color color, float intensity)
    {
        Vector3 d = direction.normalized;
        if (d == Vector3.zero || float.IsNaN(intensity) || float.IsInfinity(intensity))
        {
            return;
        }
        Span<float> basis = stackalloc float[9];
        Basis(d, basis);
        float[] c = C;
        for (int i = 0; i < 9; i++)
        {
            float a = i == 0 ? A0 : i < 4 ? A1 : A2;
            float k = basis[i] * a * intensity;
            c[i] += color.r * k;
            c[9 + i] += color.g * k;
            c[18 + i] += color.b * k;
        }
    }

    /// <summary>The light received by surfaces facing each of <paramref name="directions"/>.</summary>
    public void Evaluate(Vector3[] directions, Color[] results)
    {
        Span<float> basis = stackalloc float[9];
        for (int n = 0; n < directions.Length && n < results.Length; n++)
        {
            Basis(directions[n].normalized, basis);
            float r = 0, g = 0, b = 0;
            if (_c != null)
            {
                for (int i = 0; i < 9; i++)
                {
                    r += _c[i] * basis[i];
                    g += _c[9 + i] * basis[i];
                    b += _c[18 + i] * basis[i];
                }
            }
            results[n] = new Color(r, g, b, 1f);
        }
    }

    /// <summary>The light received by a surface facing <paramref name="direction"/>.</summary>
    public Color Evaluate(Vector3 direction)
    {
        var results = new Color[1];
        Evaluate(new[] { direction }, results);
        return results[0];
    }

    private static void Basis(Vector3 d, Span<float> y)
    {
        y[0] = Y0;
        y[1] = Y1 * d.y;
        y[2] = Y1 * d.z;
        y[3] = Y1 * d.x;
        y[4] = Y2 * d.x * d.y;
        y[5] = Y2 * d.y * d.z;
        y[6] = Y20 * (3f * d.z * d.z - 1f);
        y[7] = Y2 * d.x * d.z;
        y[8] = Y22 * (d.x * d.x - d.y * d.y);
    }

    private static void Check(int rgb, int coefficient)
    {
        if (rgb is < 0 or > 2 || coefficient is < 0 or > 8)
        {
            throw new IndexOutOfRangeException("SphericalHarmonicsL2 index out of range.");
        }
    }

    /// <summary>A copy that owns its own coefficients.</summary>
    internal readonly SphericalHarmonicsL2 Copy() => new() { _c = _c == null ? null : (float[])_c.Clone() };

    public readonly bool Equals(SphericalHarmonicsL2 other)
    {
        for (int i = 0; i < 27; i++)
        {
            if ((_c?[i] ?? 0f) != (other._c?[i] ?? 0f))
            {
                return false;
            }
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is SphericalHarmonicsL2 o && Equals(o);

    public override readonly int GetHashCode() => _c == null ? 0 : HashCode.Combine(_c[0], _c[9], _c[18]);

    public static bool operator ==(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => a.Equals(b);

    public static bool operator !=(SphericalHarmonicsL2 a, SphericalHarmonicsL2 b) => !a.Equals(b);
}
