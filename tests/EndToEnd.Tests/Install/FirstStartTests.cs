using System.Globalization;
using System.Text;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Install;

/// <summary>
/// The game's first start on an empty data folder installs the packed archives of its app package
/// and goes on to the scripts; the next start on the same folder installs nothing.
/// </summary>
public sealed class FirstStartTests : IDisposable
{
    /// <summary>Frames to run: the install and the start of the scripts take well under a second of them.</summary>
    public static int Frames { get; set; } = 120;

    private readonly string _data = Path.Combine(Path.GetTempPath(), "e2e-first-start-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string AppPackage => Path.Combine(AppContext.BaseDirectory, "AppPackage");

    private async Task<string> RunGame()
    {
        await using GameProcess game = GameProcess.StartWithData(_data, "--no-dev-server", "--frames", Frames.ToString(CultureInfo.InvariantCulture));
        return await game.WaitForSuccessAsync();
    }

    private string Installed(string relative) =>
        Encoding.UTF8.GetString(PersistentFileUtil.CleanUTF8Bom(File.ReadAllBytes(Path.Combine(_data, relative))));

    [Fact]
    public async Task The_first_start_installs_the_packed_bundles_and_the_second_installs_nothing()
    {
        string[] archives = Directory.GetFiles(AppPackage, "ABAsset.pkglzma_*");
        Assert.NotEmpty(archives);
        string packagedList = File.ReadAllText(Path.Combine(AppPackage, "Resources", "Version.txt"));
        // Zipped bundles lie in the app package as LZ4 files and are decoded on their first load.
        List<GameVersionABVO> bundles = JsonUtility.FromJson<Serialization>(packagedList)!.abList!
            .Where(r => r.pathName != PathData.MAIN_FEAST_NAME)
            .Where(r => !File.Exists(Path.Combine(AppPackage, new ResVO { guidName = r.guidName, isZip = true }.pathGuid)))
            .ToList();
        Assert.All(bundles, b => Assert.False(File.Exists(Path.Combine(AppPackage, "ABAsset", b.guidName)), b.guidName + " lies loose in the app package"));

        string first = await RunGame();

        foreach (string archive in archives)
        {
            Assert.Contains("lzma解压成功：" + Path.GetFileName(archive), first);
        }
        Assert.Contains("first-run install tip: ", first);
        Assert.Contains("[GameLuaMain] Start", first);
        Assert.True(first.IndexOf("lzma解压成功", StringComparison.Ordinal) < first.IndexOf("[GameLuaMain] Start", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", first);
        Assert.All(bundles, b => Assert.Equal(b.md5, Md5Hex.OfFile(Path.Combine(_data, "ABAsset", b.guidName))));
        Assert.Equal(File.ReadAllText(Path.Combine(AppPackage, "Resources", "VersionTime.txt")).Trim(), Installed("ABAsset/VersionTime.txt"));
        Assert.Equal(packagedList, Installed("ABAsset/Version.txt"));
        Assert.Equal(bundles.Count, JsonUtility.FromJson<PackageDecompress>(Installed("ABAsset/PackageVersion.txt"))!.data!.Count);
        Assert.Empty(Directory.GetFiles(_data, "ABAsset.pkg*"));

        string second = await RunGame();

        Assert.DoesNotContain("开始解压文件", second);
        Assert.DoesNotContain("first-run install", second);
        Assert.Contains("[GameLuaMain] Start", second);
        Assert.All(bundles, b => Assert.Equal(b.md5, Md5Hex.OfFile(Path.Combine(_data, "ABAsset", b.guidName))));
    }
}
