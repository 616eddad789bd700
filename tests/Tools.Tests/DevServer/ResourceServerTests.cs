/*
 * Runs a ResourceServer over a temporary folder and checks what an HTTP client gets from it.
 * InitializeAsync writes a small site of version 1.0.2 with ServerSite, puts a file beside the
 * folder and starts the server; DisposeAsync undoes this after each test. The tests then cover
 * plain serving, names derived from version and hash, refused paths, faults injected for a path, a
 * change of root while running, and starting through DevServers.
 */
using System.Net;
using System.Text;
using ContentBuilder;
using DevServer;
using DevServer.Resources;

namespace Tools.Tests.DevServer;

public sealed class ResourceServerTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives every test its own folder and
    /// parallel runs do not collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "res-server-" + Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new();
    private ResourceServer _server = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // A thousand equal letters compress well, which lets a test tell the zipped bundle from
        // the raw one by its length.
        var site = new ServerSite("1.0.2")
            .Bundle("Assets/ResourcesData/UI/Main", "ui.main.assetbundles", Encoding.UTF8.GetBytes(new string('m', 1000)), zipped: true, hash: "ab12")
            .Bundle("ABAsset", "ABAsset", Encoding.UTF8.GetBytes("manifest"), zipped: false, hash: "0")
            .Plain("GameData/a b.txt", Encoding.UTF8.GetBytes("plain"));
        site.Write(_root);
        // Lies next to the root, not in it, as the target of the traversal test. Its name contains
        // the root's unique name, so it is unique too.
        File.WriteAllText(Path.Combine(_root, "..", Path.GetFileName(_root) + "-secret.txt"), "secret");
        _server = ResourceServer.Start(_root);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so no request can still be reading from
        // it.
        await _server.DisposeAsync();
        _http.Dispose();
        Directory.Delete(_root, recursive: true);
        File.Delete(Path.Combine(_root, "..", Path.GetFileName(_root) + "-secret.txt"));
    }

    private Task<HttpResponseMessage> Get(string path) => _http.GetAsync(_server.BaseAddress + path);

    /// <summary>
    /// Version 1.0.2 appears in file names as 100000002. The unzipped bundle is served under its
    /// name plus that number, and %20 must be decoded to find the file with a space.
    /// </summary>
    [Theory]
    [InlineData("VersionTime.txt?version=638712345678901234", "1.0.2")]
    [InlineData("GameData/a%20b.txt?version=1.0.2", "plain")]
    [InlineData("ABAsset/ABAsset_100000002", "manifest")]
    public async Task Files_of_the_server_folder_are_served_whatever_the_query(string path, string body)
    {
        using HttpResponseMessage response = await Get(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(body, await response.Content.ReadAsStringAsync());
        // The server records each request it gets, so one call leaves one entry.
        Assert.Single(_server.Requests);
    }

    [Fact]
    public async Task The_list_and_the_zipped_bundle_follow_the_client_names()
    {
        string list = await _http.GetStringAsync(_server.BaseAddress + "Version_100000002.txt");
        // A zipped bundle is named by its hash: ui.main.assetbundles with hash ab12 becomes
        // ui.main_ab12.zip.
        byte[] zipped = await _http.GetByteArrayAsync(_server.BaseAddress + "AB/ui.main_ab12.zip");

        Assert.StartsWith("{\"abList\":[{\"pathName\":\"Assets/ResourcesData/UI/Main\",\"guidName\":\"ui.main.assetbundles\",\"abHash\":\"ab12\",\"md5\":\"", list, StringComparison.Ordinal);
        // The list must give the size of the zip as downloaded, not the 1000 bytes of the raw
        // bundle.
        Assert.Contains("\"size\":" + zipped.Length + ",\"dynamic\":false}", list, StringComparison.Ordinal);
        Assert.True(zipped.Length < 1000);
    }

    /// <summary>
    /// The slash is escaped as %2F because Uri would resolve a literal "../" before sending, and
    /// the server would never see it. GameData exists but is a folder, which also counts as not
    /// found.
    /// </summary>
    [Theory]
    [InlineData("..%2F" + "x")]
    [InlineData("missing.txt")]
    [InlineData("GameData")]
    public async Task Paths_outside_the_folder_and_missing_files_are_not_found(string path)
    {
        using HttpResponseMessage response = await Get(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// Unlike the "x" above, this target really exists, so a 404 here comes from the path being
    /// refused and not from a missing file.
    /// </summary>
    [Fact]
    public async Task A_traversal_to_a_sibling_file_is_refused()
    {
        using HttpResponseMessage response = await Get("..%2F" + Path.GetFileName(_root) + "-secret.txt");

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    /// <summary>
    /// The last column is the body length the client sees for the 5-byte file "plain": Truncate
    /// sends 2 bytes as a complete reply, and Corrupt keeps all 5 but changes the content.
    /// </summary>
    public static TheoryData<ResourceFault, HttpStatusCode, int> Faults => new()
    {
        { ResourceFault.Fail, HttpStatusCode.InternalServerError, 0 },
        { ResourceFault.NotFound, HttpStatusCode.NotFound, 0 },
        { ResourceFault.Empty, HttpStatusCode.OK, 0 },
        { ResourceFault.Truncate, HttpStatusCode.OK, 2 },
        { ResourceFault.Corrupt, HttpStatusCode.OK, 5 },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Faults_apply_to_as_many_requests_as_asked(ResourceFault fault, HttpStatusCode status, int length)
    {
        // The fault is registered under the decoded path, while the request uses the escaped one.
        // With times at 1 the second request must get the intact file again.
        _server.AddFault("GameData/a b.txt", fault, times: 1);

        using HttpResponseMessage faulty = await Get("GameData/a%20b.txt");
        byte[] body = await faulty.Content.ReadAsByteArrayAsync();
        using HttpResponseMessage next = await Get("GameData/a%20b.txt");

        Assert.Equal(status, faulty.StatusCode);
        Assert.Equal(length, body.Length);
        if (fault == ResourceFault.Corrupt)
        {
            Assert.NotEqual("plain", Encoding.UTF8.GetString(body));
        }
        Assert.Equal("plain", await next.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_cut_reply_ends_before_its_announced_length()
    {
        _server.AddFault("GameData/a b.txt", ResourceFault.Cut);

        // Here the announced length is larger than what arrives, so HttpClient itself fails the
        // read. This differs from Truncate, where the short body looks complete.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => _http.GetByteArrayAsync(_server.BaseAddress + "GameData/a%20b.txt"));
    }

    [Fact]
    public async Task A_stalled_reply_goes_on_when_released()
    {
        // ResponseHeadersRead, used on the request below, makes GetAsync return once the headers
        // are in. Without it the call would wait for the stalled body and never reach
        // ReleaseStalls.
        _server.AddFault("GameData/a b.txt", ResourceFault.Stall, times: 1);
        using HttpResponseMessage response = await _http.GetAsync(_server.BaseAddress + "GameData/a%20b.txt", HttpCompletionOption.ResponseHeadersRead);
        Task<string> body = response.Content.ReadAsStringAsync();

        Assert.False(body.IsCompleted);
        _server.ReleaseStalls();

        Assert.Equal("plain", await body);
    }

    [Fact]
    public async Task A_new_root_serves_the_next_version()
    {
        string next = _root + "-v2";
        new ServerSite("1.0.3").Write(next);
        try
        {
            // The root is swapped on the running server, so the next request must already read
            // from the new folder.
            _server.Root = next;
            Assert.Equal("1.0.3", await _http.GetStringAsync(_server.BaseAddress + "VersionTime.txt"));
        }
        finally
        {
            Directory.Delete(next, recursive: true);
        }
    }

    [Fact]
    public async Task The_dev_servers_start_the_resource_server_when_given_a_folder()
    {
        // Port 0 lets the system choose a free port, so the test cannot clash with a server
        // already running.
        await using DevServers servers = DevServers.Start(gamePort: 0, resourceRoot: _root);

        Assert.NotNull(servers.Resources);
        Assert.Equal("1.0.2", await _http.GetStringAsync(servers.Resources!.BaseAddress + "VersionTime.txt"));
        // The two CommandLine objects are separate instances, so this relies on them being
        // compared by value.
        Assert.Equal(new CommandLine(0, false) { ResourceRoot = "dir", ResourcePort = 9 },
            CommandLine.Parse(new[] { "--port", "0", "--resources", "dir", "--resource-port", "9" }, out _));
    }
}
