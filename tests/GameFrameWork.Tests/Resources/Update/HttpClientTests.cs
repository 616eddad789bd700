/*
 * Checks two HTTP clients against a resource server that serves a unique temp folder, and the
 * polled one also against files in that folder. The constructor writes a known 3000-byte body to
 * dir/file.bin and starts the server; the tests compare what arrives with that same array.
 * HttpRequest is polled through Wait until isDone, while BlockingHttpClient returns a response
 * whose stream the test reads itself. Failures and stalls are set up with AddFault before the call
 * that should meet them.
 */
using System.Diagnostics;
using System.Text;
using DevServer.Resources;
using Engine;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>The engine's polled HTTP request object and the blocking client, against the local resource server and local files.</summary>
public sealed class HttpClientTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "http-client-" + Guid.NewGuid().ToString("N"));
    private readonly ResourceServer _server;
    /// <summary>
    /// Byte i is 'a' + i % 26, so neighbouring offsets differ and a range that starts one byte off
    /// fails the comparison; offset 100, for example, holds 'w'.
    /// </summary>
    private readonly byte[] _body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => (char)('a' + i % 26))));

    public HttpClientTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "dir"));
        File.WriteAllBytes(Path.Combine(_root, "dir", "file.bin"), _body);
        _server = ResourceServer.Start(_root);
    }

    public void Dispose()
    {
        // The server goes first, so it no longer serves the folder when that is deleted.
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// Polls once a millisecond for up to 30 seconds and hands back the same request, so a caller
    /// can wrap the call in a using declaration.
    /// </summary>
    private static HttpRequest Wait(HttpRequest request)
    {
        var wall = Stopwatch.StartNew();
        while (!request.isDone && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
        }
        Assert.True(request.isDone, "the request did not finish");
        return request;
    }

    public static TheoryData<string> Addresses => new() { "http", "file", "path" };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_request_delivers_the_body_of_a_server_or_local_file(string kind)
    {
        // The http address carries a query that is not part of the stored file name, so this case
        // also needs the server to find the file without it.
        string url = kind switch
        {
            "http" => _server.BaseAddress + "dir/file.bin?version=1",
            "file" => new Uri(Path.Combine(_root, "dir", "file.bin")).AbsoluteUri,
            _ => Path.Combine(_root, "dir", "file.bin"),
        };

        using HttpRequest request = Wait(HttpRequest.Get(url));

        Assert.Null(request.error);
        Assert.Equal(_body, request.bytes);
        Assert.Equal(Encoding.UTF8.GetString(_body), request.text);
        Assert.Equal(1f, request.progress);
        // Local files report 200 as well, so callers need no separate success test for them.
        Assert.Equal(200, request.responseCode);
    }

    /// <summary>
    /// The second value is a prefix of the error, because some texts go on with details such as the
    /// path.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "http:dir/missing.bin", "HTTP/1.1 404 Not Found" },
        { "file:missing.bin", "Cannot open file: " },
        { "ftp://127.0.0.1/x", "Unsupported URL" },
        { "http://127.0.0.1:1/x", "Cannot connect to destination host" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_request_reports_the_engine_text(string url, string text)
    {
        string address = url.StartsWith("http:dir", StringComparison.Ordinal) ? _server.BaseAddress + url["http:".Length..]
            : url.StartsWith("file:", StringComparison.Ordinal) ? Path.Combine(_root, url["file:".Length..]) : url;

        using HttpRequest request = Wait(HttpRequest.Get(address));

        Assert.StartsWith(text, request.error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_request_can_ask_for_a_byte_range()
    {
        using HttpRequest request = Wait(HttpRequest.Get(_server.BaseAddress + "dir/file.bin", rangeFrom: 100, rangeTo: 109));

        // The request's range includes both ends, 100 to 109, while the C# range leaves out its
        // end, so both are ten bytes.
        Assert.Equal(_body[100..110], request.bytes);
        Assert.Equal(206, request.responseCode);
    }

    [Fact]
    public void A_stalled_request_shows_partial_progress_and_a_disposed_one_is_not_done()
    {
        _server.AddFault("dir/file.bin", ResourceFault.Stall);
        HttpRequest request = HttpRequest.Get(_server.BaseAddress + "dir/file.bin");
        var wall = Stopwatch.StartNew();
        while (request.downloadedBytes == 0 && wall.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(1);
        }

        Assert.InRange(request.progress, 0.4f, 0.6f);
        // The body stays null while it is incomplete, even though progress is already about half.
        Assert.Null(request.bytes);
        request.Dispose();
        // Disposing ends the request without completing it: there is neither isDone nor an error,
        // so a loop that waits for isDone would not end.
        Assert.False(request.isDone);
        Assert.Null(request.error);
    }

    /// <summary>
    /// With -1 the whole body is expected; with 1000 the announced length is the remainder, 3000 -
    /// 1000 = 2000.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(1000, 1000)]
    public void The_blocking_client_announces_the_length_and_reads_the_body(long from, int skipped)
    {
        using BlockingHttpResponse response = BlockingHttpClient.Get(_server.BaseAddress + "dir/file.bin", 5000, 2000, from);
        using var copy = new MemoryStream();
        response.body.CopyTo(copy);

        Assert.Equal(_body.Length - skipped, response.contentLength);
        Assert.Equal(_body[skipped..], copy.ToArray());
    }

    [Fact]
    public void The_blocking_client_fails_on_error_statuses_and_on_a_read_time_out()
    {
        // Limited to one use, so the second request below meets the stall instead of this failure.
        // The error status is thrown by Get itself, before there is a response.
        _server.AddFault("dir/file.bin", ResourceFault.Fail, times: 1);
        IOException status = Assert.Throws<IOException>(() => BlockingHttpClient.Get(_server.BaseAddress + "dir/file.bin", 5000, 2000));
        Assert.Equal("The remote server returned an error: (500) Internal Server Error.", status.Message);

        _server.AddFault("dir/file.bin", ResourceFault.Stall, times: 1);
        using BlockingHttpResponse stalled = BlockingHttpClient.Get(_server.BaseAddress + "dir/file.bin", 5000, 100);
        byte[] buffer = new byte[_body.Length];
        IOException timeout = Assert.Throws<IOException>(() =>
        {
            // Get succeeds here and the time-out comes from a later Read, after the bytes sent
            // before the stall. Were the body to end normally, Read would return 0 and the missing
            // exception would fail the test.
            while (stalled.body.Read(buffer, 0, buffer.Length) > 0)
            {
            }
        });
        Assert.Contains("timed out", timeout.Message, StringComparison.Ordinal);
        _server.ReleaseStalls();
    }
}
