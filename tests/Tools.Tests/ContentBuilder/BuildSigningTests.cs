using System.Security.Cryptography;
using System.Text;
using ContentBuilder;
using GameFrameWork;

namespace Tools.Tests.ContentBuilderTests;

/// <summary>The builder's signing: the server list's signature, the app package's trusted keys, the development key.</summary>
public sealed class BuildSigningTests : IDisposable
{
    private readonly BuiltContent _built = new();
    private readonly string _keys;

    public BuildSigningTests()
    {
        _keys = Path.Combine(_built.Root, "keys");
        Directory.CreateDirectory(_keys);
        SigningKeys.devKeyFileOverride = Path.Combine(_keys, "dev", SigningKeys.DevKeyFileName);
    }

    public void Dispose()
    {
        SigningKeys.devKeyFileOverride = null;
        _built.Dispose();
    }

    private string ListName => "Version_" + ServerSite.VersionNumber("1.2.3") + ".txt";

    private BuildResult Build(Func<BuildOptions, BuildOptions>? change = null)
    {
        var options = new BuildOptions { contentFolder = _built.Content, appPackageFolder = _built.App, serverFolder = _built.Server };
        return ContentBuild.Run(change == null ? options : change(options));
    }

    private TrustedKeys PackagedKeys() =>
        TrustedKeys.Parse(File.ReadAllText(Path.Combine(_built.App, "Resources", TrustedKeys.RESOURCE_NAME + ".txt")));

    // Why the server folder's list and stamp are not taken by an app that trusts these keys, or null.
    private string? ServerRefusal(TrustedKeys trusted)
    {
        string signature = Path.Combine(_built.Server, ListName + ContentSignature.EXTENSION);
        return ContentSignature.Verify(trusted,
            File.ReadAllBytes(Path.Combine(_built.Server, "VersionTime.txt")),
            File.ReadAllBytes(Path.Combine(_built.Server, ListName)),
            File.Exists(signature) ? File.ReadAllBytes(signature) : Array.Empty<byte>());
    }

    private string NewKeyFile(string name, bool publicOnly = false)
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string file = Path.Combine(_keys, name);
        File.WriteAllText(file, publicOnly ? key.ExportSubjectPublicKeyInfoPem() : key.ExportPkcs8PrivateKeyPem());
        return file;
    }

    private static string IdOf(string keyFile)
    {
        using ECDsa key = SigningKeys.Load(keyFile);
        return ContentSignature.KeyId(key);
    }

    [Fact]
    public void Without_a_key_the_build_makes_a_development_key_once_signs_with_it_and_ships_only_its_public_half()
    {
        BuildResult first = Build();
        BuildResult second = Build();

        string devFile = SigningKeys.devKeyFileOverride!;
        Assert.Contains(first.notes, n => n.StartsWith("made a new development signing key " + devFile, StringComparison.Ordinal));
        Assert.Contains(second.notes, n => n.StartsWith("signing with the development key " + devFile, StringComparison.Ordinal));
        string id = IdOf(devFile);
        Assert.Equal(new[] { id }, first.signedBy);
        Assert.Equal(new[] { id }, PackagedKeys().Ids);
        Assert.Null(ServerRefusal(PackagedKeys()));
        // No private key in anything the build wrote.
        foreach (string file in Directory.EnumerateFiles(_built.Root, "*", SearchOption.AllDirectories).Where(f => !f.StartsWith(_keys, StringComparison.Ordinal)))
        {
            Assert.DoesNotContain("PRIVATE KEY", File.ReadAllText(file), StringComparison.Ordinal);
        }
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(devFile));
        }
    }

    [Fact]
    public void During_a_change_of_keys_the_list_carries_a_signature_of_each_and_the_app_trusts_every_key_named()
    {
        string old = NewKeyFile("old.pem");
        string next = NewKeyFile("next.pem");
        string later = NewKeyFile("later.pub.pem", publicOnly: true);

        BuildResult result = Build(o => o with { signingKeyFiles = new() { old, next }, trustKeyFiles = new() { later, old } });

        Assert.Equal(new[] { IdOf(old), IdOf(next) }, result.signedBy);
        Assert.Equal(new[] { IdOf(old), IdOf(next), IdOf(later) }.Order(), PackagedKeys().Ids.Order());
        Assert.Equal(2, File.ReadAllLines(Path.Combine(_built.Server, ListName + ContentSignature.EXTENSION)).Length);
        using ECDsa oldKey = SigningKeys.Load(old);
        using ECDsa nextKey = SigningKeys.Load(next);
        using ECDsa laterKey = SigningKeys.Load(later);
        // Apps that trust only the old key or only the new one both take the list; one of a later key does not.
        Assert.Null(ServerRefusal(TrustedKeys.Of(oldKey)));
        Assert.Null(ServerRefusal(TrustedKeys.Of(nextKey)));
        Assert.StartsWith("signed by no trusted key", ServerRefusal(TrustedKeys.Of(laterKey)), StringComparison.Ordinal);
        Assert.False(File.Exists(SigningKeys.devKeyFileOverride));
    }

    [Fact]
    public void An_unsigned_build_writes_no_signature_and_a_package_that_trusts_no_key()
    {
        Build();
        BuildResult result = Build(o => o with { unsigned = true });

        Assert.False(File.Exists(Path.Combine(_built.Server, ListName + ContentSignature.EXTENSION)));
        Assert.True(PackagedKeys().IsEmpty);
        Assert.Contains(result.warnings, w => w.StartsWith("unsigned build", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> BadKeyFiles => new()
    {
        // what the signing key file holds, what the error says
        { "public", "holds no private key" },
        { "text", "holds no P-256 key" },
        { "P-384", "holds no P-256 key" },
        { "missing", "cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void A_bad_signing_key_stops_the_build_and_leaves_the_previous_output(string holds, string error)
    {
        Build();
        byte[] signature = File.ReadAllBytes(Path.Combine(_built.Server, ListName + ContentSignature.EXTENSION));
        string file = Path.Combine(_keys, "bad.pem");
        switch (holds)
        {
            case "public":
                file = NewKeyFile("bad.pem", publicOnly: true);
                break;
            case "text":
                File.WriteAllText(file, "-----BEGIN PRIVATE KEY-----\nnot base64\n-----END PRIVATE KEY-----\n");
                break;
            case "P-384":
                using (ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP384))
                {
                    File.WriteAllText(file, other.ExportPkcs8PrivateKeyPem());
                }
                break;
        }

        IOException e = Assert.Throws<IOException>(() => Build(o => o with { signingKeyFiles = new() { file } }));

        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
        Assert.Equal(signature, File.ReadAllBytes(Path.Combine(_built.Server, ListName + ContentSignature.EXTENSION)));
    }

    [Fact]
    public void Builds_starting_at_once_make_one_development_key()
    {
        string[] ids = Enumerable.Range(0, 6).AsParallel().Select(i =>
        {
            using ECDsa key = SigningKeys.DevKey(out _, out _);
            return ContentSignature.KeyId(key);
        }).ToArray();

        Assert.Single(ids.Distinct());
        Assert.Equal(new[] { SigningKeys.DevKeyFileName }, Directory.GetFiles(Path.GetDirectoryName(SigningKeys.devKeyFileOverride!)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(new[] { "--content", "c", "--out", "o", "--signing-key" }, "--signing-key needs a key file")]
    [InlineData(new[] { "--content", "c", "--out", "o", "--trust-key", " " }, "--trust-key needs a key file")]
    [InlineData(new[] { "--content", "c", "--out", "o", "--unsigned", "--signing-key", "k.pem" }, "--unsigned builds without keys: it cannot go with --signing-key or --trust-key")]
    public void Bad_signing_options_are_explained(string[] args, string error)
    {
        Assert.Null(Program.Parse(args, out string? message));
        Assert.Equal(error, message);
    }

    [Fact]
    public void Signing_options_may_be_given_more_than_once()
    {
        BuildOptions options = Program.Parse(new[] { "--content", "c", "--out", "o", "--signing-key", "a.pem", "--signing-key", "b.pem", "--trust-key", "c.pub.pem" }, out _)!;

        Assert.Equal(new[] { "a.pem", "b.pem" }, options.signingKeyFiles);
        Assert.Equal(new[] { "c.pub.pem" }, options.trustKeyFiles);
        Assert.False(options.unsigned);
        Assert.True(Program.Parse(new[] { "--content", "c", "--out", "o", "--unsigned" }, out _)!.unsigned);
    }

    [Fact]
    public void A_signature_file_is_refused_for_any_other_stamp_or_list()
    {
        using ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        TrustedKeys trusted = TrustedKeys.Of(key);
        byte[] stamp = Encoding.UTF8.GetBytes("1.0.2");
        byte[] list = Encoding.UTF8.GetBytes("{\"abList\":[],\"notABList\":[]}");
        byte[] signature = ContentSignature.SignatureFile(new[] { key }, stamp, list);

        Assert.Null(ContentSignature.Verify(trusted, stamp, list, signature));
        Assert.NotNull(ContentSignature.Verify(trusted, Encoding.UTF8.GetBytes("1.0.3"), list, signature));
        Assert.NotNull(ContentSignature.Verify(trusted, list, stamp, signature));
        // The stamp's length is signed too: moving a byte from the stamp to the list changes the signed text.
        Assert.NotNull(ContentSignature.Verify(trusted, stamp[..^1], stamp[^1..].Concat(list).ToArray(), signature));
        Assert.NotNull(ContentSignature.Verify(trusted, stamp, list.Concat(new byte[] { (byte)' ' }).ToArray(), signature));
    }
}
