using System.Collections;
using GameFrameWork.Tests.Resources;

namespace GameFrameWork.Tests.Services;

/// <summary>The sample game's configuration table and its English overlay, as shipped in content/GameData.</summary>
public sealed class SampleTableTests : IDisposable
{
    private readonly ContentFixture _content;

    public SampleTableTests()
    {
        SampleContent content = SampleContent.Standard();
        string gameData = Path.Combine(ContentRoot(), "GameData");
        foreach (string file in Directory.EnumerateFiles(gameData, "*", SearchOption.AllDirectories))
        {
            content.Add(Path.GetRelativePath(ContentRoot(), file).Replace('\\', '/'), File.ReadAllBytes(file));
        }
        _content = new ContentFixture(content, resourcesMode: true);
        PredefineUtil.SetForTests(true, true, false);
    }

    public void Dispose()
    {
        BaseDataManager.currentLanguage = null;
        _content.Dispose();
    }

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
    [InlineData(null, "传送令")]
    [InlineData("en", "Teleport")]
    public void The_item_table_answers_with_the_texts_of_the_language(string? language, string name)
    {
        BaseDataManager.currentLanguage = () => language;
        var data = new BaseDataManager();

        Hashtable teleport = data.getSingleBaseDataByAttr("ItemData", new Hashtable { ["type"] = 3 })!;

        Assert.Equal(name, teleport["name"]);
        Assert.Equal(9000000000L, teleport["price"]);
        Assert.Equal(4, data.getBaseDataNum("ItemData"));
        Assert.Equal(new[] { 1001, 1002 }, data.getBaseDataByAttr("ItemData", new Hashtable { ["type"] = 1 })!.Cast<Hashtable>().Select(r => (int)r["id"]!));
        Assert.Empty(_content.Scope.Errors);
    }
}
