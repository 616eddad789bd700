/*
 * Checks how the hot update treats a resource list by its signature, its stamp and the keys the
 * app trusts. Each test installs version 1.0.0 into a fresh UpdateWorld, publishes a server
 * version, sometimes damages the site folder or adds a server fault, and then asks ResManager
 * whether the server is newer. That question is answered either by the callback, which fills
 * _refresh, or by the GAME_UPDATE_ERROR event, which fills _updateErrors. Tests that go on to
 * install call StartVersionResfresh after that answer and watch _completions and _errors. Several
 * end in UpdatesFromTheGoodServer, which shows that a refusal or a failed download does not block
 * a later update.
 */
using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using DevServer.Resources;
using Engine;
using GameFrameWork;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>
/// The hot update against a hostile resource server when the app trusts signing keys: every list
/// that is not signed by a trusted key over its stamp, and every rollback, is refused before anything
/// installed changes, and the next try with the good server updates.
/// </summary>
public sealed class SignedUpdateTests : IDisposable
{
    private const string R = "Assets/ResourcesData/";
    private readonly UpdateWorld _w = new();
    /// <summary>
    /// Trusted by the app unless a test replaces the override. The next key stands for a key
    /// rotation, the stranger key is not put among the trusted ones.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _nextKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _strangerKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly List<string> _updateErrors = new();
    /// <summary>
    /// One entry per answered version check: whether the server is newer and how many bytes it
    /// reports.
    /// </summary>
    private readonly List<(bool Newer, long Size)> _refresh = new();
    private readonly List<string> _errors = new();
    private int _completions;

    /// <summary>
    /// The field initialiser has already built the UpdateWorld, and with it run EventManager.Init,
    /// before this body adds the error handler.
    /// </summary>
    public SignedUpdateTests()
    {
        TrustedKeys.overrideForTests = TrustedKeys.Of(_key);
        EventManager.instance.AddHandler(GameEventType.GAME_UPDATE_ERROR, (_, _, args) => _updateErrors.Add((string)args![0]!), null, null);
    }

    /// <summary>
    /// The override is static, so leaving it set would make later tests trust this test's key. The
    /// keys go last, after the world and its server have stopped.
    /// </summary>
    public void Dispose()
    {
        TrustedKeys.overrideForTests = null;
        _w.Dispose();
        _key.Dispose();
        _nextKey.Dispose();
        _strangerKey.Dispose();
    }

    private static ServerSite Installed() => HotUpdateTests.Version1();

    private static ServerSite Next() => HotUpdateTests.Version2();

    private string SiteFile(string name) => Path.Combine(_w.SiteRoot, name);

    private void Refresh() => ResManager.instance.HasServerResfresh(_w.Base, (newer, size) => _refresh.Add((newer, size)));

    /// <summary>
    /// The answers are counted before the request, so one given within the call is seen too. Either
    /// kind ends the wait: with 1 refresh and 0 errors before, the total has to exceed 1.
    /// </summary>
    private void RefreshAndWait()
    {
        int answers = _refresh.Count + _updateErrors.Count;
        Refresh();
        Assert.True(_w.RunUntil(() => _refresh.Count + _updateErrors.Count > answers));
    }

    // Every file below the persistent root with its bytes.
    private SortedDictionary<string, string> Snapshot()
    {
        // Hex text lets two snapshots be compared as plain strings, and the relative paths as keys
        // make an added, removed or renamed file show up as a difference.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(_w.World.Persistent, "*", SearchOption.AllDirectories))
        {
            files[Path.GetRelativePath(_w.World.Persistent, file)] = Convert.ToHexString(File.ReadAllBytes(file));
        }
        return files;
    }

    // The good server's update from here: the next version is taken and installed whole.
    private void UpdatesFromTheGoodServer()
    {
        // Faults stay on the server until cleared, and the counters and lists still hold the
        // refused attempt. Both must be reset, or the Single and Empty checks below would see old
        // answers. The caller has to trust _key, as that is the only key signing here.
        _w.Server.ClearFaults();
        _w.Publish(Next().SignedWith(_key));
        _refresh.Clear();
        _updateErrors.Clear();
        _errors.Clear();
        _completions = 0;
        ResManager.instance.Init();
        RefreshAndWait();
        Assert.Empty(_updateErrors);
        Assert.True(_refresh.Single().Newer);
        ResManager.instance.StartVersionResfresh(_w.Base, () => _completions++, null, e => _errors.Add(e.msg));
        // Waiting for an error as well as for completion lets a failed update show its message in
        // the next assertion instead of just running into the time limit.
        Assert.True(_w.RunUntil(() => _completions > 0 || _errors.Count > 0));
        Assert.Empty(_errors);
        Assert.Equal("1.0.1", _w.InstalledText("ABAsset/VersionTime.txt"));
        Assert.Empty(_w.Mismatches());
        Assert.False(_w.InstalledExists("GameData/gone.txt"));
    }

    /// <summary>
    /// The key pairs are made anew for each test instance, so their ids cannot stand in this static
    /// table. The test replaces {key} and {stranger} with the real ids before comparing.
    /// </summary>
    public static TheoryData<string, string> HostileServers => new()
    {
        // what the server does, what the refusal names
        { "a list changed by one byte", "the signature of key {key} does not match" },
        { "a list re-signed with an unknown key", "signed by no trusted key (key {stranger})" },
        { "no signature file", "its signature file cannot be fetched (HTTP/1.1 404 Not Found)" },
        { "an empty signature file", "its signature file cannot be fetched (empty)" },
        { "a signature file cut in half", "line 1 of the signature file is malformed" },
        { "a signature whose transfer breaks off", "its signature file cannot be fetched" },
        { "a signature file of bytes that are not text", "the signature file is not text" },
        { "a file changed with its MD5 changed in an unsigned copy of the list", "the signature of key {key} does not match" },
        { "a signed list under a newer stamp", "the signature of key {key} does not match" },
        { "an older signed version replayed", "the server version 0.9.0 is older than the installed 1.0.0: refused as a rollback" },
    };

    [Theory]
    [MemberData(nameof(HostileServers))]
    public void A_hostile_server_is_refused_without_changing_anything_installed(string server, string cause)
    {
        _w.Install(Installed());
        ServerSite next = Next().SignedWith(_key);
        _w.Publish(next);
        string list = SiteFile(next.ListName);
        string signature = SiteFile(next.SignatureName);
        switch (server)
        {
            case "a list changed by one byte":
                // The fault changes what is served, not the file in the site folder, so the
                // signature on disk still belongs to the intact list.
                _w.Server.AddFault(next.ListName, ResourceFault.Corrupt);
                break;
            case "a list re-signed with an unknown key":
                // List and stamp stay genuine and the signature is valid in itself; only the
                // signing key is unknown to the app.
                File.WriteAllBytes(signature, ContentSignature.SignatureFile(new[] { _strangerKey }, Encoding.UTF8.GetBytes(next.Stamp), File.ReadAllBytes(list)));
                break;
            case "no signature file":
                File.Delete(signature);
                break;
            case "an empty signature file":
                File.WriteAllBytes(signature, Array.Empty<byte>());
                break;
            case "a signature file cut in half":
                byte[] whole = File.ReadAllBytes(signature);
                File.WriteAllBytes(signature, whole[..(whole.Length / 2)]);
                break;
            case "a signature whose transfer breaks off":
                _w.Server.AddFault(next.SignatureName, ResourceFault.Cut);
                break;
            case "a signature file of bytes that are not text":
                File.WriteAllBytes(signature, new byte[] { 0xC3, 0x28, 0xFF, 0xFE });
                break;
            case "a file changed with its MD5 changed in an unsigned copy of the list":
                // The forged site replaces the list together with the file, so the two agree with
                // each other. The signature is written afterwards and covers the text of the
                // genuine list, which leaves the signature check as the one that has to notice.
                ServerSite forged = Next().Plain("GameData/config.txt", Encoding.UTF8.GetBytes("print('not from the game')"));
                forged.Write(_w.SiteRoot);
                File.WriteAllBytes(signature, ContentSignature.SignatureFile(new[] { _key }, Encoding.UTF8.GetBytes(next.Stamp), Encoding.UTF8.GetBytes(next.ListJson())));
                break;
            case "a signed list under a newer stamp":
                // The signature covers the stamp as well as the list. These copies were signed for
                // 1.0.1, but VersionTime.txt and the file names now say 1.0.3, so the unchanged
                // signature no longer matches.
                ServerSite later = next.WithStamp("1.0.3");
                File.WriteAllText(SiteFile("VersionTime.txt"), later.Stamp);
                File.Copy(list, SiteFile(later.ListName));
                File.Copy(signature, SiteFile(later.SignatureName));
                break;
            case "an older signed version replayed":
                // Signed with the trusted key over its own stamp, so the signature gives no ground
                // for refusal; comparing 0.9.0 with the installed 1.0.0 does.
                _w.Publish(Installed().WithStamp("0.9.0").SignedWith(_key));
                break;
        }
        cause = cause.Replace("{key}", ContentSignature.KeyId(_key), StringComparison.Ordinal)
            .Replace("{stranger}", ContentSignature.KeyId(_strangerKey), StringComparison.Ordinal);
        // Taken after publishing. The site folder lies beside the persistent root, not below it,
        // so the server's files are not part of the snapshot.
        SortedDictionary<string, string> before = Snapshot();
        // The installed list is also held in memory, and a refusal must leave that text alone just
        // like the files.
        string builder = ResUpdate.instance.resText.text;
        // Emptied so that the single console error expected below can only come from the refusal.
        _w.World.ClearConsole();

        RefreshAndWait();

        Assert.Empty(_refresh);
        // The refusal is told exactly once to listeners and once on the console, with the same
        // cause in both.
        Assert.Contains(cause, _updateErrors.Single(), StringComparison.Ordinal);
        Assert.Contains(cause, Assert.Single(_w.World.Errors), StringComparison.Ordinal);
        Assert.Equal(before, Snapshot());
        Assert.Equal(builder, ResUpdate.instance.resText.text);
        Assert.Empty(ResManager.instance._list);
        // Nothing of a refused list is downloaded, nor may the update be started on it.
        Assert.DoesNotContain(_w.Server.Requests, r => !r.StartsWith("/Version", StringComparison.Ordinal));
        ResManager.instance.StartVersionResfresh(_w.Base, () => _completions++, null, e => _errors.Add(e.msg));
        // A few frames are enough here because the start needs no transfer: it either ends at once
        // or reports that no list was compared.
        _w.Frames(3);
        if (server == "an older signed version replayed")
        {
            // The server is not newer: the start goes on with the installed content.
            Assert.Equal(1, _completions);
            Assert.Empty(_errors);
        }
        else
        {
            Assert.Equal(0, _completions);
            Assert.Contains("no resource list compared", _errors.Single(), StringComparison.Ordinal);
        }
        // Compared again because the attempted start, whether it completed or failed, must not
        // have touched the files either.
        Assert.Equal(before, Snapshot());

        UpdatesFromTheGoodServer();
    }

    /// <summary>
    /// One match between the two sets is enough. An app trusting only the old key takes a list
    /// signed by old and new, while an app trusting only the new key refuses a list signed by the
    /// old one alone.
    /// </summary>
    public static TheoryData<string, string, bool> Rotations => new()
    {
        // keys the app trusts, keys that signed the list, taken
        { "old", "old", true },
        { "old new", "new", true },
        { "old", "old new", true },
        { "new", "old new", true },
        { "new", "old", false },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void A_list_is_taken_when_any_of_its_signatures_is_of_a_trusted_key(string trusted, string signedBy, bool taken)
    {
        // Turns "old new" into both keys; a name other than "old" gives the next key.
        ECDsa[] Keys(string names) => names.Split(' ').Select(n => n == "old" ? _key : _nextKey).ToArray();
        TrustedKeys.overrideForTests = TrustedKeys.Of(Keys(trusted));
        _w.Install(Installed());
        _w.Publish(Next().SignedWith(Keys(signedBy)));

        RefreshAndWait();

        // The check gives one answer, so both lines together pin its kind: for a refused list
        // there are 0 refreshes and 1 error.
        Assert.Equal(taken, _refresh.Count == 1);
        Assert.Equal(!taken, _updateErrors.Count == 1);
        if (taken)
        {
            ResManager.instance.StartVersionResfresh(_w.Base, () => _completions++, null, e => _errors.Add(e.msg));
            Assert.True(_w.RunUntil(() => _completions > 0 || _errors.Count > 0));
            Assert.Empty(_errors);
            Assert.Equal("1.0.1", _w.InstalledText("ABAsset/VersionTime.txt"));
            Assert.Empty(_w.Mismatches());
        }
    }

    [Fact]
    public void A_file_changed_on_the_server_under_a_good_signed_list_fails_as_a_download()
    {
        _w.Install(Installed());
        ServerSite next = Next().SignedWith(_key);
        _w.Publish(next);
        // Written after publishing, so the signed list still carries the MD5 of the good file. The
        // version check therefore succeeds and the change is noticed only when the file itself is
        // downloaded.
        File.WriteAllText(SiteFile("GameData/config.txt"), "print('not from the game')");
        byte[] config = _w.InstalledBytes("GameData/config.txt");

        RefreshAndWait();
        Assert.True(_refresh.Single().Newer);
        ResManager.instance.StartVersionResfresh(_w.Base, () => _completions++, null, e => _errors.Add(e.msg));
        Assert.True(_w.RunUntil(() => _errors.Count > 0 || _completions > 0));

        Assert.Contains("GameData/config.txt", _errors.Single(), StringComparison.Ordinal);
        Assert.Equal(0, _completions);
        Assert.Single(_w.Alerts);
        Assert.Equal(config, _w.InstalledBytes("GameData/config.txt"));
        // The stamp stays at 1.0.0 after a failed install, which is why the next check still finds
        // 1.0.1 newer and can update.
        Assert.Equal("1.0.0", _w.InstalledText("ABAsset/VersionTime.txt"));

        UpdatesFromTheGoodServer();
    }

    [Fact]
    public void The_server_stamp_equal_to_the_installed_one_is_no_update_and_no_error()
    {
        _w.Install(Installed());
        _w.Publish(Installed().SignedWith(_key));

        RefreshAndWait();

        Assert.Equal((false, 0L), _refresh.Single());
        Assert.Empty(_updateErrors);
        // With equal stamps there is nothing to take, so the signature file is not even requested.
        Assert.Equal(0, _w.Server.RequestCount(Installed().SignatureName));
    }

    [Fact]
    public void An_app_that_trusts_no_key_takes_an_unsigned_list_and_warns_at_every_start()
    {
        // Without the override the keys come from the app package, which holds none in this world.
        TrustedKeys.overrideForTests = null;
        _w.Install(Installed());
        _w.Publish(Next());
        _w.World.ClearConsole();

        ResManager.instance.Init();
        Assert.Contains(_w.World.Warnings, w => w.Contains("trusts no signing key", StringComparison.Ordinal));
        RefreshAndWait();

        Assert.True(_refresh.Single().Newer);
        // An app without keys has nothing to check against, so it does not ask for the signature.
        Assert.Equal(0, _w.Server.RequestCount(Next().SignatureName));
    }

    [Fact]
    public void The_app_package_keys_are_read_at_start_and_a_bad_line_is_left_out_with_an_error()
    {
        TrustedKeys.overrideForTests = null;
        // The key text for one key fills two lines, which puts the bad line at number 3, the
        // number the error has to name.
        _w.World.Builtin(TrustedKeys.RESOURCE_NAME + ".txt", TrustedKeys.Format(new[] { _key }) + "not a key\n");
        _w.World.ClearConsole();

        ResManager.instance.Init();

        Assert.Equal(new[] { ContentSignature.KeyId(_key) }, TrustedKeys.Current.Ids);
        Assert.Contains(_w.World.Errors, e => e.Contains("line 3", StringComparison.Ordinal));
        Assert.DoesNotContain(_w.World.Warnings, w => w.Contains("trusts no signing key", StringComparison.Ordinal));
        _w.Install(Installed());
        // Published unsigned on purpose: the refusal shows that the good key still counts although
        // the line after it was rejected.
        _w.Publish(Next());
        RefreshAndWait();
        Assert.Contains("its signature file cannot be fetched", _updateErrors.Single(), StringComparison.Ordinal);
        TrustedKeys.ReloadPackaged();
    }
}
