using ContentBuilder;

namespace Tools.Tests.ContentBuilderTests;

public sealed class BuildRunTests
{
    [Fact]
    public void The_same_content_builds_the_same_files()
    {
        using var built = new BuiltContent();
        string firstList = built.Result.resourceList;
        byte[] firstManifest = File.ReadAllBytes(Path.Combine(built.App, "ABAsset", "ABAsset"));
        built.Build();
        Assert.Equal(firstList, built.Result.resourceList);
        Assert.Equal(firstManifest, File.ReadAllBytes(Path.Combine(built.App, "ABAsset", "ABAsset")));

        built.Write("GameData/config/d.txt", "changed");
        built.Build();
        Assert.NotEqual(firstList, built.Result.resourceList);
    }

    [Fact]
    public void Duplicate_short_names_in_a_folder_bundle_and_references_to_missing_content_are_reported()
    {
        var files = BuiltContent.DefaultFiles();
        files["UI/Common_A/other/top.txt"] = "second top";
        files["UI/Plain/broken.prefab"] = "{\"x\": {\"asset\": \"Assets/ResourcesData/UI/none.png\"}}";
        using var built = new BuiltContent(files);
        Assert.Contains(built.Result.warnings, w => w.Contains("several assets named top"));
        Assert.Contains(built.Result.warnings, w => w.Contains("refers to Assets/ResourcesData/UI/none.png"));
    }

    [Fact]
    public void A_folder_that_is_not_a_previous_output_is_never_replaced()
    {
        using var built = new BuiltContent();
        string foreign = Path.Combine(built.Root, "foreign");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "precious.txt"), "mine");
        Assert.Throws<IOException>(() => ContentBuild.Run(new BuildOptions { contentFolder = built.Content, appPackageFolder = foreign }));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(foreign, "precious.txt")));
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_output()
    {
        using var built = new BuiltContent();
        built.Write("VersionTime.txt", "not a version");
        Assert.Throws<IOException>(() => built.Build());
        Assert.Equal("1.2.3", File.ReadAllText(Path.Combine(built.App, "Resources", "VersionTime.txt")));
        Assert.DoesNotContain(Directory.GetDirectories(built.Root), d => Path.GetFileName(d).Contains("building"));
    }

    [Fact]
    public void Resources_mode_also_lays_out_every_file_in_the_built_in_folder_and_scripts_loose()
    {
        using var built = new BuiltContent(BuiltContent.DefaultFiles(), resourcesMode: true);
        Assert.True(File.Exists(Path.Combine(built.App, "Resources", "UI", "Common_A", "sub", "deep", "a.prefab")));
        Assert.Equal("function main() end", File.ReadAllText(Path.Combine(built.App, "LuaScript", "GameLuaMain.txt")));
    }

    [Fact]
    public void Only_the_named_scenes_lie_loose_and_every_scene_keeps_its_bundle()
    {
        Dictionary<string, string> files = BuiltContent.DefaultFiles();
        files["Scenes/Mode.scene"] = "{\"name\": \"Mode\", \"objects\": []}";
        using var built = new BuiltContent(files);
        BuildResult result = ContentBuild.Run(new BuildOptions { contentFolder = built.Content, appPackageFolder = built.App, looseScenes = new[] { "Start" } });

        Assert.True(File.Exists(Path.Combine(built.App, "Scenes", "Start.scene")));
        Assert.False(File.Exists(Path.Combine(built.App, "Scenes", "Mode.scene")));
        Assert.Contains("Assets/ResourcesData/Scenes/Mode.scene", result.resourceList);
        Assert.Throws<IOException>(() => ContentBuild.Run(new BuildOptions { contentFolder = built.Content, appPackageFolder = built.App, looseScenes = new[] { "../Start" } }));
    }

    [Theory]
    [InlineData(new[] { "--content", "c", "--out", "o", "--loose-scenes", " " }, "--loose-scenes needs scene names separated by commas")]
    [InlineData(new[] { "--content", "c" }, "--content and --out are needed")]
    [InlineData(new[] { "--content", "c", "--out", "o", "--bogus" }, "unknown argument: --bogus")]
    [InlineData(new[] { "--out" }, "--content and --out are needed")]
    public void Bad_command_lines_are_explained(string[] args, string error)
    {
        Assert.Null(Program.Parse(args, out string? message));
        Assert.Equal(error, message);
    }

    [Fact]
    public void A_full_command_line_gives_every_option()
    {
        BuildOptions options = Program.Parse(new[] { "--content", "c", "--out", "o", "--server", "s", "--version", "2.0", "--resources-mode", "--loose-scenes", "Start, Menu" }, out _)!;
        Assert.Equal(("c", "o", "s", "2.0", true), (options.contentFolder, options.appPackageFolder, options.serverFolder, options.version, options.resourcesMode));
        Assert.Equal(new[] { "Start", "Menu" }, options.looseScenes);
    }
}
