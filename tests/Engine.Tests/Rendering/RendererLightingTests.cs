/*
 * Checks the lightmap and light-probe values that reach a renderer's draw, by setting the scene's
 * LightmapSettings, stepping a frame and reading the uniforms the backend recorded. Each test
 * calls EffectPrograms.Ensure before it makes materials from those effect names, and adds a camera
 * so that the quads are drawn. DrawnWith finds the record of one renderer, and textures are told
 * apart by the names that Map gives them.
 */
using Engine;

namespace Engine.Tests;

/// <summary>What a renderer binds of the scene's baked light: its own lightmap of the set, and the nearest probe.</summary>
public sealed class RendererLightingTests : EngineTest
{
    /// <summary>
    /// x places the quad along the line of the light probes and so decides which one is nearest.
    /// </summary>
    private static MeshRenderer Quad(string name, string shader, float x = 0f)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, 0, 0);
        go.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Quad);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = new Material(shader);
        return r;
    }

    private static Texture2D Map(string name) => new(1, 1) { name = name };

    /// <summary>
    /// Single throws unless the renderer was drawn exactly once, so this needs one camera and a
    /// frame stepped before. It is also used after a second frame, so draws must hold the last
    /// frame's records alone.
    /// </summary>
    private IReadOnlyDictionary<string, object?> DrawnWith(Renderer r) => Backend.Inner.draws.Single(d => d.renderer == r).uniforms;

    public static TheoryData<int, string?> LightmapCases => new()
    {
        // the renderer's index -> the colour map it draws with (null: the material's own "_LightMap")
        { 0, "light_0" },
        { 1, "light_1" },
        { 2, null }, // the set has no colour map at that index
        { 5, null }, // past the set
        { -1, null }, // no lightmap
    };

    [Theory]
    [MemberData(nameof(LightmapCases))]
    public void A_renderer_draws_with_the_colour_map_of_its_own_lightmap_index(int index, string? expected)
    {
        EffectPrograms.Ensure();
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        LightmapSettings.lightmaps = new[]
        {
            new LightmapData { lightmapColor = Map("light_0"), lightmapDir = Map("dir_0") },
            new LightmapData { lightmapColor = Map("light_1") },
            new LightmapData { lightmapDir = Map("dir_2") },
        };
        MeshRenderer r = Quad("q", EffectPrograms.UnlitLightmapName);
        Texture2D byHand = Map("by hand");
        // The fallback: this texture must show whenever the index leads to no colour map.
        r.sharedMaterial!.SetTexture("_LightMap", byHand);
        r.lightmapIndex = index;
        r.lightmapScaleOffset = new Vector4(0.5f, 0.25f, 0.5f, 0f);
        Frames();
        IReadOnlyDictionary<string, object?> u = DrawnWith(r);
        Assert.Equal(expected ?? "by hand", ((Texture)u["_LightMap"]!).name);
        // With the fallback the renderer's scale and offset are left out too. Index 5 gives "by
        // hand" with (1, 1, 0, 0), while index 1 gives "light_1" with (0.5, 0.25, 0.5, 0).
        Assert.Equal(expected == null ? new Vector4(1, 1, 0, 0) : new Vector4(0.5f, 0.25f, 0.5f, 0f), (Vector4)u["_LightMapST"]!);
    }

    [Fact]
    public void Renderers_follow_a_switch_of_the_lightmap_set_and_keep_their_own_block()
    {
        EffectPrograms.Ensure();
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = Map("day") } };
        MeshRenderer r = Quad("q", EffectPrograms.UnlitLightmapName);
        r.lightmapIndex = 0;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.red);
        r.SetPropertyBlock(block);
        Frames();
        Assert.Equal("day", ((Texture)DrawnWith(r)["_LightMap"]!).name);
        // The set is replaced without touching the renderer, so its index must be looked up again
        // for the next frame.
        LightmapSettings.lightmaps = new[] { new LightmapData { lightmapColor = Map("night") } };
        Frames();
        Assert.Equal("night", ((Texture)DrawnWith(r)["_LightMap"]!).name);
        Assert.Equal(Color.red, (Color)DrawnWith(r)["_Color"]!);
        // Reading the block back shows that the lightmap was bound for the draw without being
        // written into the renderer's own values.
        var own = new MaterialPropertyBlock();
        r.GetPropertyBlock(own);
        Assert.False(own.HasProperty("_LightMap"), "the renderer's own block is not changed");
    }

    [Fact]
    public void Diffuse_renderers_take_the_nearest_probe_and_others_or_opted_out_ones_none()
    {
        EffectPrograms.Ensure();
        new GameObject("cam").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        // The probes are at x = -2 and 2. The quad at -1.5 is 0.5 from the first and 3.5 from the
        // second, so it takes red; the one at 1.5 takes blue.
        var probes = new LightProbes(new[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0) });
        SphericalHarmonicsL2[] sets = probes.bakedProbes;
        sets[0].AddAmbientLight(new Color(1f, 0f, 0f));
        sets[1].AddAmbientLight(new Color(0f, 0f, 1f));
        // The edited sets are assigned back, so the test does not rely on the getter handing out
        // the live array.
        probes.bakedProbes = sets;
        LightmapSettings.lightProbes = probes;
        MeshRenderer left = Quad("left", EffectPrograms.DiffuseName, -1.5f);
        MeshRenderer right = Quad("right", EffectPrograms.DiffuseName, 1.5f);
        MeshRenderer off = Quad("off", EffectPrograms.DiffuseName, 1.5f);
        off.lightProbeUsage = LightProbeUsage.Off;
        MeshRenderer unlit = Quad("unlit", Shader.UnlitColorName, 1.5f);
        Frames();
        Assert.Equal(1f, DrawnWith(left)["_ProbeLit"]);
        Assert.Equal(1f, DrawnWith(right)["_ProbeLit"]);
        // _ProbeSH0 carries coefficient 0 with red in x and blue in z, so the left quad has the
        // red value in x and zero in z.
        Assert.Equal(sets[0][0, 0], ((Vector4)DrawnWith(left)["_ProbeSH0"]!).x, 5);
        Assert.Equal(0f, ((Vector4)DrawnWith(left)["_ProbeSH0"]!).z, 5);
        Assert.Equal(sets[1][2, 0], ((Vector4)DrawnWith(right)["_ProbeSH0"]!).z, 5);
        // Opting out still binds _ProbeLit, as 0; the unlit shader does not get the value at all.
        Assert.Equal(0f, DrawnWith(off)["_ProbeLit"]);
        Assert.False(DrawnWith(unlit).ContainsKey("_ProbeLit"));
    }
}
