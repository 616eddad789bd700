/*
 * Runs BaseDataManager against the real files under content/GameData, both as loose resources and
 * from bundles, with and without the English overlay. Content copies those files into a fixture
 * for the chosen mode, the test then sets the static language callback, and only after that does
 * it create the manager and query it. Dispose undoes the static callback and the fixture.
 */
using System.Collections;
using GameFrameWork.Tests.Resources;

namespace GameFrameWork.Tests.Services;

/// <summary>The sample game's configuration table and its English overlay, as shipped in content/GameData.</summary>
public sealed class SampleTableTests : IDisposable
{
    private ContentFixture? _content;

    // The tables are read from loose files in resources mode and from the "basedb_A" folder bundle in
    // the shipped bundle mode, where a table and its overlay share one bundle and one file name.
    private ContentFixture Content(bool resourcesMode)
    {
        SampleContent content = SampleContent.Standard();
        string gameData = Path.Combine(ContentRoot(), "GameData");
        foreach (string file in Directory.EnumerateFiles(gameData, "*", SearchOption.AllDirectories))
        {
            // Content paths are relative to the content folder and use forward slashes, so Windows
            // separators are replaced.
            content.Add(Path.GetRelativePath(ContentRoot(), file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
        _content = new ContentFixture(content, resourcesMode);
        if (resourcesMode)
        {
            PredefineUtil.SetForTests(true, true, false);
        }
        return _content;
    }

    public void Dispose()
    {
        // The callback is static and would carry its language into later tests. The fixture may
        // still be null if building it failed.
        BaseDataManager.currentLanguage = null;
        _content?.Dispose();
    }

    /// <summary>
    /// Climbs from the test output folder to the nearest parent that holds both GameClient.slnx and
    /// a content folder, so the tests must run from inside the repository tree.
    /// </summary>
    private static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string content = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(dir.FullName, "GameClient.slnx")) && Directory.Exists(content))
            {
                return content;
            }
        }
        throw new DirectoryNotFoundException("content/ of the repository");
    }

    [Theory]
    [InlineData(true, null, "传送令")]
    [InlineData(true, "en", "Teleport")]
    [InlineData(false, null, "传送令")]
    [InlineData(false, "en", "Teleport")]
    public void The_item_table_answers_with_the_texts_of_the_language(bool resourcesMode, string? language, string name)
    {
        ContentFixture content = Content(resourcesMode);
        BaseDataManager.currentLanguage = () => language;
        var data = new BaseDataManager();

        Hashtable teleport = data.getSingleBaseDataByAttr("ItemData", new Hashtable { ["type"] = 3 })!;

        Assert.Equal(name, teleport["name"]);
        // The price exceeds the int range and must arrive as a long, while the ids below are
        // unboxed as int and must be stored as exactly that type.
        Assert.Equal(9000000000L, teleport["price"]);
        // The count is the same with and without a language, so the overlay must replace texts and
        // add no rows.
        Assert.Equal(4, data.getBaseDataNum("ItemData"));
        Assert.Equal(new[] { 1001, 1002 }, data.getBaseDataByAttr("ItemData", new Hashtable { ["type"] = 1 })!.Cast<Hashtable>().Select(r => (int)r["id"]!));
        Assert.Empty(content.Scope.Errors);
    }
}
