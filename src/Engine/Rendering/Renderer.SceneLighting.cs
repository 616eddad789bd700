namespace Engine;

/// <summary>
/// The scene's baked light as a renderer draws it: a renderer with a lightmap index whose lightmap set
/// has a colour map binds that map as "_LightMap" and its own <see cref="lightmapScaleOffset"/> as
/// "_LightMapST"; a renderer that blends light probes, drawn with a program that reads them, binds the
/// nearest probe's coefficients ("_ProbeSH0" .. "_ProbeSH8", red, green and blue of one coefficient
/// each) and "_ProbeLit" = 1. Both go over the renderer's own property block; without either the own
/// block is drawn as it is.
/// </summary>
public abstract partial class Renderer
{
    public const string LightMapName = "_LightMap";
    public const string LightMapSTName = "_LightMapST";
    public const string ProbeLitName = "_ProbeLit";

    internal static readonly int LightMapId = Shader.PropertyToID(LightMapName);
    internal static readonly int LightMapSTId = Shader.PropertyToID(LightMapSTName);
    internal static readonly int ProbeLitId = Shader.PropertyToID(ProbeLitName);
    internal static readonly int[] ProbeIds = Enumerable.Range(0, 9).Select(i => Shader.PropertyToID("_ProbeSH" + i)).ToArray();

    private MaterialPropertyBlock? _lightBlock;

    /// <summary>The values this renderer draws with: its own block with its lightmap and probe light over it.</summary>
    internal MaterialPropertyBlock? LitBlock(Matrix4x4 world)
    {
        Texture2D? map = _lightmapIndex >= 0 ? LightmapSettings.ColorMap(_lightmapIndex) : null;
        LightProbes? probes = lightProbeUsage == LightProbeUsage.BlendProbes ? LightmapSettings.lightProbes : null;
        bool probeLit = probes != null && probes.count > 0 && ReadsProbes();
        if (map == null && !probeLit)
        {
            return _block;
        }
        _lightBlock ??= new MaterialPropertyBlock();
        _lightBlock.Clear();
        if (_block != null)
        {
            _lightBlock.table.CopyFrom(_block.table);
        }
        if (map != null)
        {
            _lightBlock.SetTexture(LightMapId, map);
            _lightBlock.SetVector(LightMapSTId, _lightmapScaleOffset);
        }
        if (probeLit)
        {
            SphericalHarmonicsL2 sh = probes!.Nearest(new Vector3(world.m03, world.m13, world.m23));
            for (int i = 0; i < 9; i++)
            {
                _lightBlock.SetVector(ProbeIds[i], new Vector4(sh[0, i], sh[1, i], sh[2, i], 0f));
            }
            _lightBlock.SetFloat(ProbeLitId, 1f);
        }
        return _lightBlock;
    }

    /// <summary>Whether the scene's baked light may go over this renderer's own block (a lightmap index, or probes to blend).</summary>
    internal bool mayBeSceneLit =>
        _lightmapIndex >= 0 || (lightProbeUsage == LightProbeUsage.BlendProbes && LightmapSettings.lightProbes is { count: > 0 });

    /// <summary>Whether a material of this renderer is drawn by a program that reads light probes.</summary>
    private bool ReadsProbes()
    {
        for (int i = 0; i < _materials.Length; i++)
        {
            if (_materials[i] != null && ShaderPrograms.Of(_materials[i]).readsLightProbes)
            {
                return true;
            }
        }
        return false;
    }
}
