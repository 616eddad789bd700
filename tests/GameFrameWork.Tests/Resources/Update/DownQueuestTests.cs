/*
 * Checks the parts of the batch downloader that can be decided without a transfer: the address
 * built for an entry, the sort order, what an empty batch answers, and the texts made from errors
 * and timings. Most tests call one method and compare its result. The two empty-batch tests run a
 * whole queue, whose answer arrives before OnStartDownAssets returns, so they assert at once
 * without running frames.
 */
using GameFrameWork;

namespace GameFrameWork.Tests.Resources.Update;

/// <summary>The batch queue's rules that need no transfer: addresses, ordering, empty batches, error and speed texts.</summary>
public sealed class DownQueuestTests : IDisposable
{
    private readonly ResourceWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The hash goes between the file name and its extension, so ui_main.assetbundles with hash
    /// 3f2a becomes ui_main_3f2a. The plain row is marked zipped as well and still keeps its bare
    /// path, so plain wins over zipped. A name without an extension gets .assetbundles before .zip.
    /// </summary>
    public static TheoryData<string, string, bool, bool, string> Urls => new()
    {
        // name, file name, plain, zipped, address after the base
        { "UI/Main", "ui_main.assetbundles", false, true, "AB/ui_main_3f2a.zip" },
        { "UI/Main", "ui_main.assetbundles", false, false, "ABAsset/ui_main_3f2a.assetbundles" },
        { "GameData/a.txt", "GameData/a.txt", true, true, "GameData/a.txt" },
        { "Raw", "noext", false, true, "AB/noext_3f2a.assetbundles.zip" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void Entries_are_fetched_from_their_server_folder(string name, string guid, bool plain, bool zipped, string expected)
    {
        var entry = new ResVO { name = name, guidName = guid, isCustomAsset = plain, isZip = zipped, abHashStr = "3f2a" };

        Assert.Equal("http://res/" + expected, DownQueuest.GetUrl("http://res/", entry));
    }

    [Fact]
    public void The_manifest_sorts_after_every_other_entry()
    {
        var manifest = new ResVO { name = "ABAsset" };
        var a = new ResVO { name = "a" };
        var b = new ResVO { name = "b" };

        Assert.True(DownQueuest.SortHandler(manifest, a) > 0);
        Assert.True(DownQueuest.SortHandler(a, manifest) < 0);
        // Two ordinary entries compare as equal, so their names play no part in the order.
        Assert.Equal(0, DownQueuest.SortHandler(a, b));
    }

    [Fact]
    public void An_empty_batch_ends_at_once_without_a_request()
    {
        var queue = new DownQueuest();
        var notices = new List<(ResCompleteVO Vo, DownRequest? Request)>();

        queue.OnStartDownAssets("http://res/", new Dictionary<string, ResVO>(), (vo, r) => notices.Add((vo, r)), null, null);

        (ResCompleteVO vo, DownRequest? request) = Assert.Single(notices);
        Assert.True(vo.isEnd);
        Assert.Equal(0, vo.allRes);
        Assert.Null(request);
        Assert.True(queue.isEnd);
    }

    [Fact]
    public void A_throwing_completion_of_an_empty_batch_is_logged_as_a_warning()
    {
        // The exception must stay inside the queue; if it escaped, this call itself would fail the
        // test.
        new DownQueuest().OnStartDownAssets("http://res/", new Dictionary<string, ResVO>(), (_, _) => throw new InvalidOperationException("boom"), null, null);

        Assert.Contains("exception:boom", _world.Warnings);
    }

    /// <summary>
    /// Null and empty differ: null gives the fixed text ErrorNull even though a second text is
    /// supplied, while an empty string falls back to that second text.
    /// </summary>
    [Theory]
    [InlineData(null, "other", "ErrorNull")]
    [InlineData("", "other", "other")]
    [InlineData("HTTP/1.1 404 Not Found", "other", "HTTP/1.1 404 Not Found")]
    public void The_error_text_is_the_transfer_text_unless_that_is_empty(string? www, string other, string expected)
    {
        Assert.Equal(expected, new RequestErorr(www, other).error);
    }

    /// <summary>
    /// Zero seconds gives an empty report even when bytes were counted.
    /// </summary>
    [Theory]
    [InlineData(2.5, 40960, "2.5_40960")]
    [InlineData(0.125, 7, "0.125_7")]
    [InlineData(0, 40960, "")]
    public void A_speed_report_is_seconds_and_bytes(double seconds, int size, string expected)
    {
        Assert.Equal(expected, new DownRequest { useTime = seconds, fileSize = size }.GetSpeedReport());
    }
}
