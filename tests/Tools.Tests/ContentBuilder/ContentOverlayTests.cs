using System.Text;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>A second content version: an overlay laid over a copy of the content folder.</summary>
public sealed class ContentOverlayTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "content-overlay-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string relative, string text)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private Serialization List(string server, string stamp)
    {
        int n = GameVersion.instance.vesionForNum(stamp);
        return JsonUtility.FromJson<Serialization>(File.ReadAllText(Path.Combine(server, "Version_" + n + ".txt")))!;
    }

    [Fact]
    public void The_overlay_changes_and_adds_files_and_gives_the_version_its_stamp()
    {
        Write("content/VersionTime.txt", "1.0.0");
        Write("content/Resources/DeCompress.txt", "Assets/ResourcesData;ABAsset");
        Write("content/GameData/Update/notice.txt", "old notice");
        Write("content/GameData/Kept/kept.txt", "kept");
        Write("overlay/VersionTime.txt", "1.0.1");
        Write("overlay/GameData/Update/notice.txt", "new notice");
        Write("overlay/GameData/Added/added.txt", "added");

        ContentBuild.Run(new BuildOptions { contentFolder = Path.Combine(_root, "content"), appPackageFolder = Path.Combine(_root, "app1"), serverFolder = Path.Combine(_root, "server1") });
        BuildResult next = ContentBuild.Run(new BuildOptions
        {
            contentFolder = Path.Combine(_root, "content"),
            overlayFolder = Path.Combine(_root, "overlay"),
            appPackageFolder = Path.Combine(_root, "app2"),
            serverFolder = Path.Combine(_root, "server2"),
        });

        Assert.Equal("1.0.1", next.version);
        Assert.Equal("1.0.1", File.ReadAllText(Path.Combine(_root, "server2", "VersionTime.txt")));
        Dictionary<string, GameVersionABVO> v1 = List(Path.Combine(_root, "server1"), "1.0.0").abList!.ToDictionary(r => r.pathName);
        Dictionary<string, GameVersionABVO> v2 = List(Path.Combine(_root, "server2"), "1.0.1").abList!.ToDictionary(r => r.pathName);
        const string R = "Assets/ResourcesData/GameData/";
        Assert.NotEqual(v1[R + "Update"].abHash, v2[R + "Update"].abHash);
        Assert.Equal(v1[R + "Kept"].abHash, v2[R + "Kept"].abHash);
        Assert.Contains(R + "Added", v2.Keys);
        Assert.DoesNotContain(R + "Added", v1.Keys);
        // The content folder itself is untouched.
        Assert.Equal("old notice", File.ReadAllText(Path.Combine(_root, "content", "GameData", "Update", "notice.txt")));
        Assert.Equal("o", Program.Parse(new[] { "--content", "c", "--out", "o2", "--overlay", "o" }, out _)!.overlayFolder);
    }

    [Fact]
    public void A_missing_overlay_folder_is_an_error()
    {
        Write("content/VersionTime.txt", "1.0.0");

        Assert.Throws<IOException>(() => ContentBuild.Run(new BuildOptions
        {
            contentFolder = Path.Combine(_root, "content"),
            overlayFolder = Path.Combine(_root, "missing"),
            appPackageFolder = Path.Combine(_root, "app"),
        }));
    }
}
