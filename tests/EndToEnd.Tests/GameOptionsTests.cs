/*
 * Checks how the game turns its command line and its settings file into a server choice and two
 * addresses, one for reports and one for log uploads. The parsing tests hand argument arrays to
 * GameOptions.Parse, which returns either options or an error text. The settings tests write a
 * file into a scratch folder, load it with GameSettings.Load and collect the warnings in a list.
 * One test joins both halves through ChooseAddresses, which ranks the sources. No game process is
 * started here.
 */
using Game;

namespace EndToEnd.Tests;

/// <summary>The game's command line choices of the game server, and where its reports and logs go.</summary>
public sealed class GameOptionsTests
{
    /// <summary>
    /// With no server option the dev server is on, and naming a server turns it off, so
    /// --no-dev-server beside --server is redundant but accepted. The IPv6 case needs its brackets
    /// to part address from port: "[::1]:30100" gives host "::1" and port 30100. Without a named
    /// server the host is null and the port 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--server", "10.0.0.5:31000" }, "10.0.0.5", 31000, false)]
    [InlineData(new[] { "--server", "[::1]:30100", "--headless" }, "::1", 30100, false)]
    [InlineData(new[] { "--dev-server" }, null, 0, true)]
    [InlineData(new string[0], null, 0, true)]
    [InlineData(new[] { "--no-dev-server" }, null, 0, false)]
    [InlineData(new[] { "--no-dev-server", "--server", "10.0.0.5:31000" }, "10.0.0.5", 31000, false)]
    public void TheServerOptionsAreRead(string[] args, string? host, int port, bool devServer)
    {
        GameOptions? options = GameOptions.Parse(args, out string? error);

        Assert.NotNull(options);
        Assert.Null(error);
        Assert.Equal((host, port, devServer), (options.serverHost, options.serverPort, options.devServer));
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("--headless", "-h")]
    public void HelpIsAKnownOption(params string[] args)
    {
        GameOptions? options = GameOptions.Parse(args, out string? error);

        Assert.Null(error);
        Assert.True(options!.help);
    }

    /// <summary>
    /// The conflicting pair --server and --dev-server stands in both orders, so the refusal must
    /// not depend on which comes first. Port 99999 lies above 65535, the highest TCP port. An
    /// address needs an http or https scheme, and --frames-after is refused without --frames as
    /// well as without its own text.
    /// </summary>
    [Theory]
    [InlineData("--server")]
    [InlineData("--server", "nohost")]
    [InlineData("--server", "host:99999")]
    [InlineData("--server", "host:1", "--dev-server")]
    [InlineData("--dev-server", "--server", "host:1")]
    [InlineData("--dev-server", "--no-dev-server")]
    [InlineData("--report-url")]
    [InlineData("--report-url", "reports.example.org/log/")]
    [InlineData("--report-url", "ftp://reports.example.org/log/")]
    [InlineData("--log-upload-url", "not an address")]
    [InlineData("--log-upload-url", "--headless")]
    [InlineData("--frames-after", "[GameUI] ready")]
    [InlineData("--frames", "3", "--frames-after")]
    [InlineData("--watch")]
    [InlineData("--watch", "content", "--content", "package")]
    public void WrongServerOptionsAreRefused(params string[] args)
    {
        // A refusal is a null result together with a non-empty message; a successful parse gives
        // the reverse, options and a null error.
        Assert.Null(GameOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void TheReportAndLogUploadAddressesAreRead()
    {
        GameOptions? options = GameOptions.Parse(["--report-url", "https://reports.example.org/log/", "--log-upload-url", "http://127.0.0.1:9/upload/"], out string? error);

        Assert.Null(error);
        Assert.Equal(("https://reports.example.org/log/", "http://127.0.0.1:9/upload/"), (options!.reportUrl, options.logUploadUrl));
    }

    /// <summary>
    /// Each source has its own host, so the address that comes out tells which source won. They are
    /// constants because attribute arguments, including the JSON joined from them, must be known at
    /// compile time.
    /// </summary>
    private const string FileReport = "https://file.example.org/log/";
    private const string FileUpload = "https://file.example.org/upload/";
    private const string OptionReport = "https://option.example.org/log/";
    private const string LocalReport = "http://127.0.0.1:5000/log/";
    private const string LocalUpload = "http://127.0.0.1:5000/upload/";

    /// <summary>The command line wins over the settings file, which wins over the local servers; without any there is no address.</summary>
    [Theory]
    [InlineData(new string[0], null, null, "", "")]
    [InlineData(new string[0], null, LocalReport, LocalReport, LocalUpload)]
    [InlineData(new string[0], "{\"reportUrl\": \"" + FileReport + "\", \"logUploadUrl\": \"" + FileUpload + "\"}", LocalReport, FileReport, FileUpload)]
    [InlineData(new string[0], "{\"reportUrl\": \"" + FileReport + "\"}", null, FileReport, "")]
    [InlineData(new[] { "--report-url", OptionReport }, "{\"reportUrl\": \"" + FileReport + "\", \"logUploadUrl\": \"" + FileUpload + "\"}", LocalReport, OptionReport, FileUpload)]
    [InlineData(new[] { "--report-url", OptionReport }, null, null, OptionReport, "")]
    [InlineData(new string[0], "{\"reportUrl\": \"\"}", LocalReport, LocalReport, LocalUpload)]
    public void TheAddressesComeFromTheCommandLineTheSettingsFileOrTheLocalServers(string[] args, string? file, string? local, string report, string upload)
    {
        using var data = new ScratchFolder("settings");
        // Null stands for no file at all, which differs from an empty file: that one is invalid
        // JSON and brings a warning.
        if (file != null)
        {
            File.WriteAllText(data[GameSettings.FileName], file);
        }
        var warnings = new List<string>();
        GameSettings settings = GameSettings.Load(data.path, warnings.Add);

        (string reportUrl, string logUploadUrl) = Game.Program.ChooseAddresses(GameOptions.Parse(args, out _)!, settings, local, local == null ? null : LocalUpload);

        // An empty reportUrl in the file counts as unset and falls through to the local server
        // without a warning. Each address is chosen by itself: with --report-url given and both
        // keys in the file, the report address is the option's and the upload address the file's.
        Assert.Empty(warnings);
        Assert.Equal((report, upload), (reportUrl, logUploadUrl));
    }

    /// <summary>A damaged settings file is a warning naming the file and the fault; what it cannot give stays unset.</summary>
    [Theory]
    [InlineData("{\"reportUrl\": \"https://a.example.org/log/\"", "is not valid JSON", null)]
    [InlineData("", "is not valid JSON", null)]
    [InlineData("[\"https://a.example.org/log/\"]", "not an object", null)]
    [InlineData("{\"reportUrl\": 5, \"logUploadUrl\": \"https://a.example.org/upload/\"}", "\"reportUrl\" is a JSON number", "https://a.example.org/upload/")]
    [InlineData("{\"reportUrl\": \"ftp://a.example.org/log/\"}", "is not an http or https address", null)]
    [InlineData("{\"reportURL\": \"https://a.example.org/log/\"}", "unknown key \"reportURL\"", null)]
    public void A_damaged_settings_file_is_a_warning_and_the_defaults_hold(string file, string fault, string? upload)
    {
        using var data = new ScratchFolder("settings");
        File.WriteAllText(data[GameSettings.FileName], file);
        var warnings = new List<string>();

        GameSettings settings = GameSettings.Load(data.path, warnings.Add);

        // Exactly one warning per fault, even where a sound key stands beside the bad one.
        string warning = Assert.Single(warnings);
        Assert.Contains(data[GameSettings.FileName], warning);
        Assert.Contains(fault, warning);
        // Every case spoils reportUrl, hence the fixed null; a case that keeps it would need a
        // parameter of its own. A wrong type costs only its own key: with reportUrl 5 the upload
        // address is still read.
        Assert.Null(settings.reportUrl);
        Assert.Equal(upload, settings.logUploadUrl);
    }

    [Fact]
    public void Without_a_settings_file_nothing_is_set_and_nothing_is_warned()
    {
        using var data = new ScratchFolder("settings");
        var warnings = new List<string>();

        GameSettings settings = GameSettings.Load(data.path, warnings.Add);

        Assert.Empty(warnings);
        // Unset is null here, and only ChooseAddresses turns it into an empty string.
        Assert.Equal((null, null), (settings.reportUrl, settings.logUploadUrl));
    }
}
