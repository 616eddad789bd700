using System.Text;
using ContentBuilder;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Install;

/// <summary>
/// Kills a process running the first-run install at random points, starts it again on the same data
/// folder, and checks each time that the install completes with every packed bundle correct, the
/// installed files recorded and nothing half-written left behind.
/// </summary>
public sealed class InstallCrashTests : IDisposable
{
    /// <summary>Installs killed before their end (each then restarted and checked).</summary>
    public static int Kills = 20;

    /// <summary>The most rounds run to reach <see cref="Kills"/> (a round whose install ends before the kill is checked too).</summary>
    public static int MaxRounds = 60;

    /// <summary>Bundles packed into the archives.</summary>
    public static int BundleCount = 48;

    /// <summary>Packed archives of the app package.</summary>
    public static int Archives = 3;

    private readonly string _work = Path.Combine(Path.GetTempPath(), "install-crash-" + Guid.NewGuid().ToString("N"));
    private readonly string _package;
    private readonly BuildResult _build;

    public InstallCrashTests()
    {
        string content = Path.Combine(_work, "content");
        var random = new System.Random(11);
        for (int i = 0; i < BundleCount; i++)
        {
            byte[] bytes = new byte[40_000 + random.Next(60_000)];
            random.NextBytes(bytes.AsSpan(0, bytes.Length / 2));
            string file = Path.Combine(content, "Pack", "Set" + (i % 5), "file" + i + ".bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
        Directory.CreateDirectory(Path.Combine(content, "Resources"));
        File.WriteAllText(Path.Combine(content, "Resources", "DeCompress.txt"), "Assets/ResourcesData;ABAsset");
        File.WriteAllText(Path.Combine(content, "VersionTime.txt"), "1.0.0");
        _package = Path.Combine(_work, "package");
        _build = ContentBuild.Run(new BuildOptions { contentFolder = content, appPackageFolder = _package, packArchives = Archives });
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    [Trait("Category", "Crash")]
    public async Task The_install_survives_being_killed_at_random_points()
    {
        Assert.Equal(Archives, Directory.GetFiles(_package, "ABAsset.pkglzma_*").Length);
        // One undisturbed run counts the steps of the install the child reports.
        (int first, string firstOutput) = await RunChild(Path.Combine(_work, "measure"), Array.Empty<string>());
        Assert.True(first == 0, firstOutput);
        Assert.Equal(new List<string>(), Problems(Path.Combine(_work, "measure")));
        int steps = firstOutput.Split('\n').Count(l => l.StartsWith(InstallChild.ProgressLine, StringComparison.Ordinal));
        Assert.True(steps > Archives, firstOutput);

        var random = new System.Random(20261226);
        int killed = 0;
        int round = 0;
        for (; killed < Kills && round < MaxRounds; round++)
        {
            string data = Path.Combine(_work, "data" + round);
            // Killed at a random step of the install and a few milliseconds later: while an archive is
            // copied or decoded, a bundle file split off, or the records written.
            (int exit, string output) = await RunChild(data, ChildKill.Arguments(random.Next(steps), random.Next(15)));
            if (exit == 0)
            {
                Assert.Contains(InstallChild.CompletedLine, output, StringComparison.Ordinal);
            }
            else if (Text(Path.Combine(data, "ABAsset", "VersionTime.txt")) != "1.0.0")
            {
                // The install had not ended: its last step writes the packaged stamp.
                killed++;
            }

            (int again, string rerun) = await RunChild(data, Array.Empty<string>());

            Assert.True(again == 0, $"round {round}: the restart exited with {again}:\n{rerun}");
            Assert.Contains(InstallChild.CompletedLine, rerun, StringComparison.Ordinal);
            Assert.Equal(new List<string>(), Problems(data));
        }
        Assert.True(killed >= Kills, $"only {killed} of {round} rounds were killed before the install ended ({steps} steps)");
    }

    /// <summary>Runs the child to its end or to its kill point.</summary>
    private Task<(int Exit, string Output)> RunChild(string data, string[] killAt) =>
        ChildRun.RunAsync(new[] { InstallChild.Command, _package, data }.Concat(killAt).ToArray());

    /// <summary>What is wrong with an installed data folder: bundles missing or different, records, leftovers.</summary>
    private List<string> Problems(string data)
    {
        var bad = new List<string>();
        List<GameVersionABVO> packed = JsonUtility.FromJson<Serialization>(_build.resourceList)!.abList!
            .Where(r => r.pathName != PathData.MAIN_FEAST_NAME).ToList();
        foreach (GameVersionABVO row in packed)
        {
            string file = Path.Combine(data, "ABAsset", row.guidName);
            if (!File.Exists(file))
            {
                bad.Add(row.pathName + ": missing");
            }
            else if (Md5Hex.OfFile(file) != row.md5)
            {
                bad.Add(row.pathName + ": other content");
            }
        }
        string recorded = Text(Path.Combine(data, "ABAsset", "PackageVersion.txt"));
        foreach (GameVersionABVO row in packed.Where(r => !recorded.Contains("\"pathName\":\"" + r.pathName + "\"", StringComparison.Ordinal)))
        {
            bad.Add(row.pathName + ": not recorded as installed");
        }
        if (Text(Path.Combine(data, "ABAsset", "VersionTime.txt")) != "1.0.0")
        {
            bad.Add("VersionTime.txt: not the packaged stamp");
        }
        if (Text(Path.Combine(data, "ABAsset", "Version.txt")) != _build.resourceList)
        {
            bad.Add("Version.txt: not the packaged list");
        }
        bad.AddRange(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".part", StringComparison.Ordinal) || f.EndsWith(".copying", StringComparison.Ordinal)
                || Path.GetFileName(f).StartsWith("ABAsset.pkg", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(data, f) + ": left behind"));
        return bad;
    }

    private static string Text(string file)
    {
        if (!File.Exists(file))
        {
            return "";
        }
        return Encoding.UTF8.GetString(PersistentFileUtil.CleanUTF8Bom(File.ReadAllBytes(file)));
    }
}
