using System.Text;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Update;

/// <summary>
/// Kills a process running the hot update at random points, runs it again, and checks each time that
/// the update completes and the installed files match the installed list by MD5.
/// </summary>
public sealed class UpdateCrashTests : IDisposable
{
    /// <summary>Updates killed before their end (each then run again and checked).</summary>
    public static int Kills = 20;

    /// <summary>
    /// The most rounds run to reach <see cref="Kills"/>: a kill that comes only after the update ended
    /// (the last files can take less than the kill's few milliseconds) is no kill, but its round is checked too.
    /// </summary>
    public static int MaxRounds = 40;

    /// <summary>Files of the content version the child installs.</summary>
    public static int FileCount = 60;

    private readonly string _work = Path.Combine(Path.GetTempPath(), "update-crash-" + Guid.NewGuid().ToString("N"));
    private readonly ServerSite _site;
    private readonly ResourceServer _server;

    public UpdateCrashTests()
    {
        string package = Path.Combine(_work, "package", "Resources");
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "VersionTime.txt"), "1.0.0");
        File.WriteAllText(Path.Combine(package, "Version.txt"), "{\"abList\":[],\"notABList\":[]}");
        File.WriteAllText(Path.Combine(package, "DeCompress.txt"), "Raw");
        _site = new ServerSite("1.0.1");
        var random = new System.Random(7);
        for (int i = 0; i < FileCount; i++)
        {
            byte[] content = new byte[20_000 + random.Next(40_000)];
            random.NextBytes(content.AsSpan(0, content.Length / 2));
            if (i % 3 == 0)
            {
                _site.Plain("GameData/Set" + (i % 4) + "/file" + i + ".txt", content);
            }
            else
            {
                string folder = i % 3 == 1 ? "Raw" : "Zipped";
                _site.Bundle("Assets/ResourcesData/" + folder + "/B" + i, (folder + ".b" + i).ToLowerInvariant() + ".assetbundles", content, zipped: folder == "Zipped");
            }
        }
        _site.Bundle("ABAsset", "ABAsset", Encoding.UTF8.GetBytes("manifest of 1.0.1"), zipped: true);
        _site.Write(Path.Combine(_work, "site"));
        _server = ResourceServer.Start(Path.Combine(_work, "site"));
    }

    public void Dispose()
    {
        _server.Dispose();
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    [Trait("Category", "Crash")]
    public async Task The_update_survives_being_killed_at_random_points(bool signed)
    {
        if (signed)
        {
            // The app package trusts a key, and the server's list carries its signature.
            using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
            File.WriteAllText(Path.Combine(_work, "package", "Resources", TrustedKeys.RESOURCE_NAME + ".txt"), TrustedKeys.Format(new[] { key }));
            _site.SignedWith(key).Write(Path.Combine(_work, "site"));
            Assert.True(File.Exists(Path.Combine(_work, "site", _site.SignatureName)));
        }
        var random = new System.Random(20261226);
        int killed = 0;
        int round = 0;
        for (; killed < Kills && round < MaxRounds; round++)
        {
            string data = Path.Combine(_work, "data" + round);
            // Killed once a random number of files is complete, and a few milliseconds later: while
            // a file transfers, is decoded, checked or written, or while the list is saved.
            string[] killAt = ChildKill.Arguments(random.Next(FileCount - 1), random.Next(15));
            (int exit, string output) = await RunChild(data, killAt);
            if (exit == 0)
            {
                Assert.Contains(UpdateChild.CompletedLine, output, StringComparison.Ordinal);
            }
            else if (InstalledStamp(data) != "1.0.1")
            {
                // The update had not ended: its last step writes the server's stamp.
                killed++;
            }
            (int again, string rerun) = await RunChild(data, Array.Empty<string>());

            Assert.True(again == 0, $"round {round}: the rerun exited with {again}:\n{rerun}");
            Assert.Contains(UpdateChild.CompletedLine + " 1.0.1", rerun, StringComparison.Ordinal);
            Assert.Equal(new List<string>(), Mismatches(data));
        }
        Assert.True(killed >= Kills, $"only {killed} of {round} rounds were killed before the update ended");
        Assert.Equal(signed, _server.RequestCount(_site.SignatureName) > 0);
    }

    /// <summary>Runs the child to its end or to its kill point.</summary>
    private Task<(int Exit, string Output)> RunChild(string data, string[] killAt) =>
        ChildRun.RunAsync(new[] { UpdateChild.Command, Path.Combine(_work, "package"), data, _server.BaseAddress }.Concat(killAt).ToArray());

    private static string InstalledStamp(string data)
    {
        string file = Path.Combine(data, "ABAsset", "VersionTime.txt");
        return File.Exists(file) ? Encoding.UTF8.GetString(PersistentFileUtil.CleanUTF8Bom(File.ReadAllBytes(file))).Trim() : "";
    }

    private List<string> Mismatches(string data)
    {
        var bad = new List<string>();
        string text = Encoding.UTF8.GetString(PersistentFileUtil.CleanUTF8Bom(File.ReadAllBytes(Path.Combine(data, "ABAsset", "Version.txt"))));
        Serialization list = JsonUtility.FromJson<Serialization>(text)!;
        Assert.Equal(_site.Entries.Count(e => !e.IsPlain), list.abList!.Count);
        Assert.Equal(_site.Entries.Count(e => e.IsPlain), list.notABList!.Count);
        foreach (GameVersionABVO row in list.abList)
        {
            Check(Path.Combine(data, "ABAsset", row.guidName), row.md5, row.pathName, bad);
        }
        foreach (GameVersionNotABVO row in list.notABList)
        {
            Check(Path.Combine(data, row.pathName), row.md5, row.pathName, bad);
        }
        return bad;
    }

    private static void Check(string file, string md5, string name, List<string> bad)
    {
        if (!File.Exists(file))
        {
            bad.Add(name + ": missing");
        }
        else if (Md5Hex.OfFile(file) != md5)
        {
            bad.Add(name + ": other content");
        }
    }
}
