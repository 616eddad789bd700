/*
 * Checks that AssetManager reads scripts and other text straight from the app package folder when
 * PredefineUtil selects a loose-file configuration. ContentFixture supplies the package folder,
 * the sample script and the captured errors; xUnit builds a new one for each case and disposes it
 * afterwards. Each test calls SetForTests before loading, since those flags decide which source
 * the loaders use.
 */
using System.Text;

namespace GameFrameWork.Tests.Resources;

/// <summary>The text loaders in the configurations that read loose files of the app package.</summary>
public sealed class LooseFileTests : IDisposable
{
    private readonly ContentFixture _content = new(resourcesMode: true);

    public void Dispose() => _content.Dispose();

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Scripts_are_read_loose_as_txt_files_and_never_unmasked(bool resources, bool scriptResources)
    {
        PredefineUtil.SetForTests(true, resources, scriptResources);
        byte[] bytes = AssetManager.LoadTextFileByteSync(SampleContent.MainScript)!;
        Assert.Equal(SampleContent.MainScriptText, Encoding.UTF8.GetString(bytes));
        Assert.Equal(SampleContent.MainScriptText, AssetManager.LoadTextFileStringSync(SampleContent.MainScript));
        Assert.True(AssetManager.HasAsset(SampleContent.MainScript));
        Assert.Null(AssetManager.LoadTextFileByteSync("LuaScript/None.lua"));
        Assert.False(AssetManager.HasAsset("LuaScript/None.lua"));
    }

    [Fact]
    public void A_leading_byte_order_mark_is_removed_from_loose_bytes()
    {
        PredefineUtil.SetForTests(true, false, true);
        // Five bytes go in, EF BB BF 41 42, and only 41 42 may come back.
        File.WriteAllBytes(Path.Combine(_content.AppPackage, "marked.txt"), new byte[] { 0xEF, 0xBB, 0xBF, 0x41, 0x42 });
        Assert.Equal(new byte[] { 0x41, 0x42 }, AssetManager.LoadTextFileByteSync("marked.txt"));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("LuaScript/../../outside.lua")]
    [InlineData("/etc/passwd")]
    public void Loose_paths_that_leave_the_app_package_are_refused(string path)
    {
        PredefineUtil.SetForTests(true, false, true);
        // This file really exists one level above the package, so the null result for
        // "../outside.txt" comes from the refusal and not from a missing file.
        File.WriteAllText(Path.Combine(_content.AppPackage, "..", "outside.txt"), "secret");
        Assert.Null(AssetManager.LoadTextFileByteSync(path));
        Assert.Null(AssetManager.LoadTextFileStringSync(path));
        Assert.False(AssetManager.HasAsset(path));
        Assert.Contains(_content.Scope.Errors, e => e.Contains("Refused a path that leaves the app package"));
    }
}
