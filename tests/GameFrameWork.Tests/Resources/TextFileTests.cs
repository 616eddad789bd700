/*
 * Covers reading text files through AssetManager, the masking of scripts and some data files, and
 * the checks for whether an asset exists. The byte route unmasks what it reads, while the string
 * route returns the stored text as it is, so comparing the two shows which files are masked.
 */
using System.Text;

namespace GameFrameWork.Tests.Resources;

public sealed class TextFileTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_script_is_read_from_its_bytes_asset_and_unmasked_while_its_text_stays_masked()
    {
        byte[] bytes = AssetManager.LoadTextFileByteSync(SampleContent.MainScript)!;
        Assert.Equal(SampleContent.MainScriptText, Encoding.UTF8.GetString(bytes));

        string masked = AssetManager.LoadTextFileStringSync(SampleContent.MainScript)!;
        Assert.NotEqual(SampleContent.MainScriptText, masked);
        byte[] stored = MaskedScriptFile.Mask(Encoding.UTF8.GetBytes(SampleContent.MainScriptText));
        // Masked bytes need not be valid UTF-8, so the expected value is decoded the same way
        // instead of comparing the string with raw bytes.
        Assert.Equal(Encoding.UTF8.GetString(stored), masked);
    }

    [Theory]
    [InlineData(SampleContent.DataScript, "function main() return {} end\n")]
    [InlineData(SampleContent.JitItems, "items: 1, 2, 3")]
    [InlineData(SampleContent.ConfigA, "config a")]
    [InlineData(SampleContent.Readme, "read me")]
    public void Text_files_are_read_as_stored_and_unmasked_where_masked(string path, string expected)
    {
        Assert.Equal(expected, Encoding.UTF8.GetString(AssetManager.LoadTextFileByteSync(path)!));
    }

    [Fact]
    public void A_data_path_with_jit_is_masked_in_its_bundle_and_one_without_is_not()
    {
        // The string route exposes the mask: "basedata_jit" in the path causes it, and
        // config/a.txt has no such part.
        Assert.NotEqual("items: 1, 2, 3", AssetManager.LoadTextFileStringSync(SampleContent.JitItems));
        Assert.Equal("config a", AssetManager.LoadTextFileStringSync(SampleContent.ConfigA));
    }

    [Fact]
    public void Missing_text_files_and_assets_that_are_not_texts_give_nothing()
    {
        Assert.Null(AssetManager.LoadTextFileByteSync("LuaScript/Missing.lua"));
        // This asset exists but is a prefab, so it gives null just like a missing path.
        Assert.Null(AssetManager.LoadTextFileByteSync(SampleContent.MainWin));
        Assert.Null(AssetManager.LoadTextFileStringSync("Nothing/here.txt"));
    }

    [Fact]
    public void The_resource_list_decides_whether_an_asset_exists_not_the_installed_files()
    {
        // Deleting the installed bundle leaves its list row in place, and HasAsset goes by the
        // row.
        File.Delete(ContentFixture.BundleOf(SampleContent.ConfigA).realPath);
        Assert.True(AssetManager.HasAsset(SampleContent.ConfigA));
        Assert.True(AssetManager.HasAsset(SampleContent.MainScript));
        Assert.False(AssetManager.HasAsset("GameData/none/x.txt"));
    }

    [Fact]
    public void A_plain_file_counts_as_installed_only_in_persistent_storage()
    {
        // The sample content includes this file, but it counts only once a copy is written to
        // persistent storage.
        Assert.False(AssetManager.HasAssetsInNotAB(SampleContent.Bank));
        PersistentFileUtil.WriteFile(SampleContent.Bank, Encoding.UTF8.GetBytes("{}"));
        Assert.True(AssetManager.HasAssetsInNotAB(SampleContent.Bank));
        Assert.False(AssetManager.HasAssetsInNotAB("CustomDatas/none.json"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("function main() return 1 end")]
    public void Masking_twice_gives_the_plain_bytes_back(string text)
    {
        byte[] plain = Encoding.UTF8.GetBytes(text);
        byte[] masked = MaskedScriptFile.Mask(plain);
        Assert.Equal(plain.Length, masked.Length);
        Assert.Equal(plain, MaskedScriptFile.Unmask(masked));
        // An empty array has nothing to mask and equals its masked form, so the inequality is
        // checked only for longer input.
        if (plain.Length > 0)
        {
            Assert.NotEqual(plain, masked);
        }
    }

    [Fact]
    public void Only_the_low_byte_of_the_key_masks()
    {
        // The key is static and shared with the other tests, so it is put back even when the
        // assertion fails.
        int old = LuaManager.LUA_CODE;
        try
        {
            LuaManager.LUA_CODE = 0x1234;
            // Of 0x1234 only 0x34 is used: 0x34 ^ 0x01 gives 0x35.
            Assert.Equal(new byte[] { 0x34 ^ 0x01 }, MaskedScriptFile.Mask(new byte[] { 0x01 }));
        }
        finally
        {
            LuaManager.LUA_CODE = old;
        }
    }
}
