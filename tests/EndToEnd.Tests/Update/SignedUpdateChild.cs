using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork;

namespace EndToEnd.Tests.Update;

/// <summary>
/// The child process of the hostile-server test ("signed-update-child MODE DATA"): runs the sample
/// game headless in this process against a local game server and a local resource server serving a
/// copy of the next content version that MODE spoils ("list-byte": one byte of the list changed;
/// "no-signature": the signature file gone; "rollback": an older version signed with the build's own
/// key). When the update's alert opens it prints "alert open: " and the alert's text, then the installed
/// files (<see cref="InstalledFiles"/>), lets the resource server serve the good version and clicks the alert's
/// button, which restarts the game; the game ends 10 frames after the login was answered.
/// </summary>
public static class SignedUpdateChild
{
    public const string Command = "signed-update-child";

    /// <summary>Begins each line of <see cref="InstalledFiles"/> printed when the alert is shown.</summary>
    public const string InstalledLine = "installed: ";

    /// <summary>
    /// The installed list, the installed stamp and every file the list names, a line each: the path
    /// and the SHA-256 of its bytes (or "absent").
    /// </summary>
    public static List<string> InstalledFiles(string data)
    {
        var lines = new List<string>();
        void Add(string relative)
        {
            string file = Path.Combine(data, relative);
            lines.Add(relative + " " + (File.Exists(file) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))) : "absent"));
        }
        Add("ABAsset/VersionTime.txt");
        Add("ABAsset/Version.txt");
        string list = Path.Combine(data, "ABAsset", "Version.txt");
        if (File.Exists(list))
        {
            Serialization? rows = JsonUtility.FromJson<Serialization>(Encoding.UTF8.GetString(PersistentFileUtil.CleanUTF8Bom(File.ReadAllBytes(list))));
            foreach (GameVersionABVO row in rows?.abList ?? new())
            {
                Add("ABAsset/" + row.guidName);
            }
            foreach (GameVersionNotABVO row in rows?.notABList ?? new())
            {
                Add(row.pathName);
            }
        }
        return lines;
    }

    public static int Run(string mode, string data)
    {
        string good = Path.Combine(AppContext.BaseDirectory, "ResServer");
        string hostile = Path.Combine(Path.GetTempPath(), "hostile-site-" + Guid.NewGuid().ToString("N"));
        try
        {
            Spoil(mode, good, hostile);
            using var game = new DevServer.Game.GameServer();
            game.Start();
            using ResourceServer resources = ResourceServer.Start(hostile);
            if (mode == "list-byte")
            {
                resources.AddFault(ListName(File.ReadAllText(Path.Combine(good, GameVersion.VERSION_TIME_NAME))), ResourceFault.Corrupt);
            }
            ResManager.instance.resIPAddress = resources.BaseAddress;
            Game.Program.started = loop =>
            {
                var driver = new GameObject("AlertDriver").AddComponent<UpdateRetryChild.AlertDriver>();
                driver.beforeClick = () =>
                {
                    foreach (string line in InstalledFiles(data))
                    {
                        Console.WriteLine(InstalledLine + line);
                    }
                    resources.Root = good;
                    resources.ClearFaults();
                };
            };
            return Game.Program.Main(new[]
            {
                "--headless", "--data", data, "--frames", "10", "--frames-after", UpdateRetryChild.LoginLine,
                "--server", "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture),
            });
        }
        finally
        {
            try
            {
                Directory.Delete(hostile, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string ListName(string stamp) => new ServerSite(stamp).ListName;

    private static void Spoil(string mode, string good, string hostile)
    {
        foreach (string file in Directory.EnumerateFiles(good, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(hostile, Path.GetRelativePath(good, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string stamp = File.ReadAllText(Path.Combine(good, GameVersion.VERSION_TIME_NAME));
        string list = Path.Combine(hostile, ListName(stamp));
        switch (mode)
        {
            case "list-byte":
                // The server changes one byte of the list as it sends it.
                break;
            case "no-signature":
                File.Delete(list + ContentSignature.EXTENSION);
                break;
            case "rollback":
                // The packaged content under an older stamp, signed with the key the build signs with.
                const string Older = "0.9.9";
                byte[] packaged = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "AppPackage", "Resources", GameVersion.VERSION_NAME));
                byte[] olderStamp = Encoding.UTF8.GetBytes(Older);
                string olderList = Path.Combine(hostile, ListName(Older));
                using (ECDsa key = SigningKeys.DevKey(out _, out _))
                {
                    File.WriteAllBytes(olderList + ContentSignature.EXTENSION, ContentSignature.SignatureFile(new[] { key }, olderStamp, packaged));
                }
                File.WriteAllBytes(olderList, packaged);
                File.WriteAllBytes(Path.Combine(hostile, GameVersion.VERSION_TIME_NAME), olderStamp);
                break;
            default:
                throw new ArgumentException("unknown mode " + mode);
        }
    }
}
