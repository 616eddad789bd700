/*
 * Checks the rule that decides whether a listed file must still be fetched. Each test puts entries
 * into the version tables of GameVersion.instance and writes copies into the persistent folder,
 * the app package or neither, then asks AssetManager.CheckResExists. The tables are keyed by
 * resource name, so the records must share one name for the lookup to find them.
 */
namespace GameFrameWork.Tests.Resources;

/// <summary>Whether the file of a resource-list entry is present locally in that version.</summary>
public sealed class CheckResExistsTests : IDisposable
{
    private readonly ContentFixture _content = new();

    public void Dispose() => _content.Dispose();

    private static ResVO Record(string guidName, string hash) =>
        new() { name = "Assets/ResourcesData/x.prefab", guidName = guidName, abHashStr = hash, isZip = false };

    /// <summary>
    /// A persistent copy is enough in each row that has one. A copy in the app package counts only
    /// when the packaged table lists the entry: the second row has the file but no packaged entry
    /// and is absent, the third has both and is present.
    /// </summary>
    [Theory]
    // packaged, current, persistent copy, app-package copy -> present
    [InlineData(false, false, true, false, true)]
    [InlineData(false, false, false, true, false)]
    [InlineData(true, false, false, true, true)]
    [InlineData(true, false, true, false, true)]
    [InlineData(true, false, false, false, false)]
    [InlineData(true, true, false, true, true)]
    [InlineData(true, true, true, false, true)]
    public void Presence_follows_the_packaged_and_current_entries(bool packaged, bool current, bool persistent, bool streaming, bool expected)
    {
        const string guid = "x1.assetbundles";
        ResVO entry = Record(guid, "h");
        if (packaged)
        {
            GameVersion.instance._resVersionConfigDic[entry.name] = Record(guid, "h");
        }
        if (current)
        {
            GameVersion.instance._curVersionConfigDic[entry.name] = Record(guid, "h");
        }
        if (persistent)
        {
            PersistentFileUtil.WriteFile("ABAsset/" + guid, new byte[] { 1 });
        }
        if (streaming)
        {
            File.WriteAllBytes(Path.Combine(_content.AppPackage, "ABAsset", guid), new byte[] { 1 });
        }
        Assert.Equal(expected, AssetManager.CheckResExists(entry));
    }

    /// <summary>
    /// The app package holds a file under the right name, but its entry says "old" while the
    /// current one says "new", so that copy is the wrong version and must not count. Writing the
    /// persistent copy turns the answer to true.
    /// </summary>
    [Fact]
    public void An_entry_whose_current_hash_differs_from_the_packaged_one_needs_its_persistent_copy()
    {
        const string guid = "x2.assetbundles";
        ResVO entry = Record(guid, "new");
        GameVersion.instance._resVersionConfigDic[entry.name] = Record(guid, "old");
        GameVersion.instance._curVersionConfigDic[entry.name] = Record(guid, "new");
        File.WriteAllBytes(Path.Combine(_content.AppPackage, "ABAsset", guid), new byte[] { 1 });
        Assert.False(AssetManager.CheckResExists(entry));
        PersistentFileUtil.WriteFile("ABAsset/" + guid, new byte[] { 1 });
        Assert.True(AssetManager.CheckResExists(Record(guid, "new")));
    }
}
