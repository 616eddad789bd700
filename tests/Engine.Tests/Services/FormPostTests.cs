/*
 * Posts forms to a local report server and compares what the server decoded with what the form was
 * given. InitializeAsync runs before each test case and starts a new server, so a single recorded
 * post means that exactly one request arrived. It also points the static data folder at a
 * temporary one, from which AddFile takes its files, and DisposeAsync puts the old folder back.
 * Both the blocking client and the polled request object are covered.
 */
using System.Text;
using DevServer.Reports;

namespace Engine.Tests.Services;

/// <summary>Form posts on the blocking client and the per-frame request object, as a standard form decoder reads them.</summary>
public sealed class FormPostTests : IAsyncLifetime
{
    private ReportServer _server = null!;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "form-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read when the instance is built, before InitializeAsync overwrites the static path.
    /// </summary>
    private readonly string _oldRoot = Application.persistentDataPath;

    public Task InitializeAsync()
    {
        _server = ReportServer.Start();
        Directory.CreateDirectory(_root);
        Application.persistentDataPath = _root;
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        Application.persistentDataPath = _oldRoot;
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Theory]
    [InlineData("a&b=c")]
    [InlineData("1+1=2 100%")]
    [InlineData("{\"k\":\"v & w\"}")]
    [InlineData("中文 text")]
    [InlineData("")]
    public void Field_values_reach_the_server_unchanged(string value)
    {
        // The rows hold characters with a meaning in form encoding: an unescaped "+" would arrive
        // as a space, and an unescaped "&" would split the value in two.
        var form = new HttpForm();
        form.AddField("value", value);
        form.AddField("n", 42);

        int status = BlockingHttpClient.Post(_server.FormUrl, form);

        Assert.Equal(200, status);
        RecordedPost post = Assert.Single(_server.Posts);
        Assert.Equal(value, post.Field("value"));
        Assert.Equal("42", post.Field("n"));
        Assert.StartsWith("application/x-www-form-urlencoded", post.Headers["Content-Type"], StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_part_and_the_fields_travel_as_multipart_and_the_server_status_comes_back()
    {
        // A status other than the usual 200 proves that the returned number is the server's own.
        _server.SetStatus(ReportServer.FormPath, 201);
        var form = new HttpForm();
        form.AddField("userId", "7");
        // Repeating a name adds a second value and keeps the first, in order.
        form.AddField("userId", "8");
        // The folders in this file name must not travel: the server sees only the last segment.
        form.AddBinaryData("log", Encoding.UTF8.GetBytes("line 1\nline 2"), "../../etc/7_2026-12-27.log", "text/plain");

        int status = BlockingHttpClient.Post(_server.FormUrl, form);

        Assert.Equal(201, status);
        RecordedPost post = Assert.Single(_server.Posts);
        Assert.Equal(new[] { "7", "8" }, post.FieldValues("userId"));
        RecordedFilePart file = Assert.Single(post.Files);
        Assert.Equal(("log", "7_2026-12-27.log", "text/plain"), (file.Name, file.FileName, file.ContentType));
        Assert.Equal("line 1\nline 2", Encoding.UTF8.GetString(file.Data));
    }

    [Fact]
    public void The_per_frame_request_posts_a_form_and_reports_an_error_status()
    {
        _server.SetStatus(ReportServer.FormPath, 503);
        var form = new HttpForm();
        form.AddField("k", "v");

        HttpRequest request = HttpRequest.Post(_server.FormUrl, form);
        // The result of the wait is ignored because the assertion on isDone below reports a
        // timeout.
        SpinWait.SpinUntil(() => request.isDone, TimeSpan.FromSeconds(30));

        Assert.True(request.isDone);
        Assert.Equal(503, request.responseCode);
        // An HTTP error status fills error as well as responseCode, although the exchange itself
        // succeeded.
        Assert.NotNull(request.error);
        Assert.Equal("v", Assert.Single(_server.Posts).Field("k"));
    }

    [Fact]
    public void A_transport_failure_of_a_post_is_an_io_error()
    {
        _server.AddFault(PostFault.Cut);
        var form = new HttpForm();
        form.AddField("k", "v");

        // A cut connection and an address that is not HTTP both surface as IOException, so callers
        // need to catch one type only.
        Assert.Throws<IOException>(() => BlockingHttpClient.Post(_server.FormUrl, form));
        Assert.Throws<IOException>(() => BlockingHttpClient.Post("ftp://127.0.0.1/x", form));
    }

    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("missing.txt")]
    public void A_file_part_from_outside_the_data_folder_or_missing_is_refused(string path)
    {
        var form = new HttpForm();
        // Refusal is a false result and an unchanged part list, not an exception.
        Assert.False(form.AddFile("f", path));
        Assert.Empty(form.files);
    }

    [Fact]
    public void A_file_of_the_data_folder_becomes_a_file_part()
    {
        Directory.CreateDirectory(Path.Combine(_root, "logs"));
        File.WriteAllText(Path.Combine(_root, "logs", "a.log"), "abc");
        var form = new HttpForm();

        // The path is relative to the data folder, while the part keeps only its last segment,
        // "a.log", as file name.
        Assert.True(form.AddFile("f", "logs/a.log"));

        Assert.Equal(("f", "a.log", "abc"), form.files.Select(f => (f.name, f.fileName, Encoding.UTF8.GetString(f.data))).Single());
    }
}
