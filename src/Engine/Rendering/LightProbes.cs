namespace Engine;

/// <summary>The scene's light probes: positions and one set of spherical-harmonics coefficients each.</summary>
public sealed class LightProbes : EngineObject
{
    private Vector3[] _positions;
    private SphericalHarmonicsL2[] _baked;

    public LightProbes(Vector3[] positions)
    {
        _positions = (Vector3[])positions.Clone();
        _baked = new SphericalHarmonicsL2[positions.Length];
        name = "LightProbes";
    }

    public Vector3[] positions => (Vector3[])_positions.Clone();

    public int count => _positions.Length;

    /// <summary>A copy of the coefficient sets; setting stores copies (one entry per probe).</summary>
    public SphericalHarmonicsL2[] bakedProbes
    {
        get => _baked.Select(p => p.Copy()).ToArray();
        set
        {
            value ??= Array.Empty<SphericalHarmonicsL2>();
            if (value.Length != _positions.Length)
            {
                Debug.LogError($"LightProbes.bakedProbes: expected {_positions.Length} coefficient sets, got {value.Length}.");
                return;
            }
            _baked = value.Select(p => p.Copy()).ToArray();
        }
    }

    /// <summary>The coefficients of the probe nearest to <paramref name="position"/> (no probes: none).</summary>
    public SphericalHarmonicsL2 Nearest(Vector3 position)
    {
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _positions.Length; i++)
        {
            float d = (_positions[i] - position).sqrMagnitude;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best < 0 ? default : _baked[best].Copy();
    }
}
