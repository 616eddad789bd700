/*
 * Checks how TexturePackConfig reads a JSON atlas description and how WorldMapBaseQuad picks a
 * parsed one. The parsing tests pass in a string and expect sizes and frames, or a
 * FormatException. LoadPackConfig stores configs in the static configTable under material names,
 * and a quad looks there before using its template's own description. As that table is shared, the
 * loading test starts by replacing it with an empty one.
 */
using Engine;
using Xunit;

namespace GameFrameWork.Tests.WorldMap;

public class TexturePackTests
{
    [Fact]
    public void Frames_keep_their_unrotated_size_and_source_values()
    {
        var config = new TexturePackConfig(AtlasFixture.Describe(256, ("r", 4, 6, 20, 10, true, 1, 2, 30, 40), ("p", 0, 0, 8, 8, false, 0, 0, 8, 8)));
        Assert.Equal(256, config.TextureWidth);
        Assert.Equal(256, config.TextureHeight);
        Frame r = config.GetFrameInfoByName("r")!;
        // The frame is rotated, yet w and h read back as 20 and 10, just as described and not
        // swapped.
        Assert.Equal((4, 6, 20, 10, true, true), (r.x, r.y, r.w, r.h, r.rotated, r.trimmed));
        Assert.Equal((1, 2, 30, 40), (r.source_x, r.source_y, r.source_w, r.source_h));
        Assert.False(config.GetFrameInfoByName("p")!.rotated);
        Assert.Null(config.GetFrameInfoByName("none"));
    }

    [Fact]
    public void Empty_frames_give_the_size_and_no_frames()
    {
        var config = new TexturePackConfig("{\"frames\":{},\"meta\":{\"size\":{\"w\":64,\"h\":32}}}");
        Assert.Equal((64, 32), (config.TextureWidth, config.TextureHeight));
        Assert.Empty(config.FramesTable!);
    }

    /// <summary>
    /// In turn: no meta, no frames, a width given as a string, a rotated flag given as a string,
    /// and an array as the root. Values are not converted from strings.
    /// </summary>
    [Theory]
    [InlineData("{\"frames\":{}}")]
    [InlineData("{\"meta\":{\"size\":{\"w\":64,\"h\":32}}}")]
    [InlineData("{\"frames\":{},\"meta\":{\"size\":{\"w\":\"64\",\"h\":32}}}")]
    [InlineData("{\"frames\":{\"a\":{\"frame\":{\"x\":0,\"y\":0,\"w\":1,\"h\":1},\"rotated\":\"false\",\"trimmed\":false,\"spriteSourceSize\":{\"x\":0,\"y\":0},\"sourceSize\":{\"w\":1,\"h\":1}}},\"meta\":{\"size\":{\"w\":64,\"h\":32}}}")]
    [InlineData("[1,2]")]
    public void Descriptions_missing_a_member_or_of_another_type_are_refused(string json) =>
        Assert.Throws<FormatException>(() => new TexturePackConfig(json));

    [Fact]
    public void Pack_configs_load_by_url_and_skip_missing_files_and_unnamed_urls()
    {
        using var content = new Resources.ContentFixture(resourcesMode: true);
        PredefineUtil.SetForTests(true, true, false);
        WorldMapBaseQuad.configTable = new();
        string json = AtlasFixture.Describe(128, ("a", 0, 0, 8, 8, false, 0, 0, 8, 8));
        File.WriteAllText(Path.Combine(content.AppPackage, "pack1.txt"), json);
        File.WriteAllText(Path.Combine(content.AppPackage, "pack3.txt"), json);

        // Urls and material names pair up by index. The missing file leaves m2 without an entry
        // but does not stop pack3 from loading, and the fourth url has no name at its index, so it
        // is logged and skipped.
        WorldMapBaseQuad.LoadPackConfig(new List<string> { "pack1.txt", "missing.txt", "pack3.txt", "pack1.txt" }, new List<string> { "m1", "m2", "m3" });

        Assert.True(WorldMapBaseQuad.configTable.ContainsKey("m1"));
        Assert.False(WorldMapBaseQuad.configTable.ContainsKey("m2"));
        Assert.True(WorldMapBaseQuad.configTable.ContainsKey("m3"));
        Assert.Contains(content.Scope.Errors, e => e.Contains("missing.txt"));
        Assert.Contains(content.Scope.Errors, e => e.Contains("no material name") && e.Contains("pack1.txt"));

        WorldMapBaseQuad.LoadPackConfig(new List<string>(), new List<string>());
        // The name m1 is in the table from the first load, and loading under it again throws
        // instead of replacing the entry.
        Assert.Throws<ArgumentException>(() => WorldMapBaseQuad.LoadPackConfig(new List<string> { "pack3.txt" }, new List<string> { "m1" }));
    }

    [Fact]
    public void A_quad_uses_the_table_entry_of_its_material_name_over_its_own_description()
    {
        using var atlas = new AtlasFixture(512, ("own", 0, 0, 16, 16, false, 0, 0, 16, 16));
        // Describes the same sprite name with other sizes, so the quad could be built from either
        // description; the identity check at the end tells which was used.
        var shared = new TexturePackConfig(AtlasFixture.Describe(256, ("own", 0, 0, 32, 32, false, 0, 0, 32, 32)));
        WorldMapBaseQuad.configTable[AtlasFixture.MaterialName] = shared;
        var quad = atlas.Quad<QuadSprite>();
        quad.TexturePackPrefab = atlas.Template;
        quad.SpriteNames = new[] { "own" };
        // The config is chosen during this call, so the table entry, template and sprite names
        // must be set before it.
        quad.ReInit();
        Assert.Same(shared, quad.TextureConfig);
    }
}
