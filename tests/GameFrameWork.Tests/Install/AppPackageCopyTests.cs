/*
 * Checks how a file of the app package is copied into the data folder and how the outcome comes
 * back. CopyFile hands the work to the bridge; the answer arrives as a message while frames run,
 * becomes an event on EventManager, and a handler there puts the JSON result into
 * StreamingAssetsCopyUtil.queue. A bridge test therefore writes its source, calls the copy, runs
 * frames and only then reads the queue. The in-process copy needs no frames. Queue and event bus
 * are static, and each test has its own InstallWorld, disposed at the end.
 */
using System.Collections;
using Engine;

namespace GameFrameWork.Tests.Install;

/// <summary>
/// Copies of app-package files through the bridge: the desktop form of the Java side's copy, its
/// answer as a bridge message on the main thread, the result queue, and the app-package file list.
/// </summary>
public sealed class AppPackageCopyTests : IDisposable
{
    private readonly InstallWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The length is also the random seed, so the content is the same on each run, and two files of
    /// equal length have equal bytes.
    /// </summary>
    private string Source(string relative, int length)
    {
        string file = Path.Combine(_world.AppPackage, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        byte[] bytes = new byte[length];
        new System.Random(length).NextBytes(bytes);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    private Hashtable NextResult()
    {
        Assert.True(StreamingAssetsCopyUtil.queue.TryDequeue(out string? text));
        return Assert.IsType<Hashtable>(LuaManager.GetJsonData(text));
    }

    // The value tree keeps an empty JSON text as null; the installer reads both as the empty text.
    private static string Text(Hashtable result, string key) => result[key] as string ?? "";

    /// <summary>
    /// The queue is still empty after both calls, because a result is queued only when frames
    /// deliver the bridge's message. Results then come out in the order of the requests. Progress
    /// is 1 for a finished copy and 0 for a name that was never asked for.
    /// </summary>
    [Fact]
    public void Each_copy_lands_whole_and_queues_one_result_from_the_main_thread()
    {
        Source("Big/one.bin", 3_000_000);
        Source("two.bin", 10);
        string first = Path.Combine(_world.Data, "copies", "one.bin");
        string second = Path.Combine(_world.Data, "two.bin");

        StreamingAssetsCopyUtil.CopyFile("Big/one.bin", first);
        StreamingAssetsCopyUtil.CopyFile("two.bin", second);
        Assert.Empty(StreamingAssetsCopyUtil.queue);
        _world.Frames();

        Assert.Equal(2, StreamingAssetsCopyUtil.queue.Count);
        Hashtable result = NextResult();
        Assert.Equal(("Big/one.bin", first, "", ""), (Text(result, "fileName"), Text(result, "targetFileName"), Text(result, "errorMessage"), Text(result, "errorStack")));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_world.AppPackage, "Big/one.bin")), File.ReadAllBytes(first));
        Assert.Equal("two.bin", NextResult()["fileName"]);
        Assert.Equal(1f, StreamingAssetsCopyUtil.GetCopyFileProgress("Big/one.bin"));
        Assert.Equal(0f, StreamingAssetsCopyUtil.GetCopyFileProgress("never.bin"));
        Assert.Empty(_world.Leftovers());
    }

    public static TheoryData<string, string, string> Refused => new()
    {
        { "../outside.bin", "target.bin", "is not a file of the app package" },
        { "two.bin", "/tmp/elsewhere/two.bin", "is not a file of the data folder" },
        { "missing.bin", "missing.bin", "Could not find file" },
    };

    /// <summary>
    /// A refused copy still answers with one result, so a caller waiting on the queue is not left
    /// hanging. The file two.bin exists in each case, so the second case can fail only for its
    /// target, which is rooted and therefore used as it stands.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_copy_that_cannot_be_made_answers_with_its_error(string source, string target, string error)
    {
        Source("two.bin", 10);
        string full = Path.IsPathRooted(target) ? target : Path.Combine(_world.Data, target);

        StreamingAssetsCopyUtil.CopyFile(source, full);
        _world.Frames();

        Hashtable result = NextResult();
        Assert.Contains(error, (string)result["errorMessage"]!);
        Assert.NotEqual("", result["errorStack"]);
        Assert.False(File.Exists(full));
    }

    /// <summary>
    /// Counts show the registrations: a handler registered by each of the two calls would queue
    /// every message twice and give 4 results instead of 2. Init drops the handlers, so without a
    /// new registration the third copy would leave the count at 2.
    /// </summary>
    [Fact]
    public void The_result_handler_is_registered_once_and_registered_again_after_the_bus_was_reset()
    {
        Source("two.bin", 10);
        string target = Path.Combine(_world.Data, "two.bin");
        StreamingAssetsCopyUtil.CopyFile("two.bin", target);
        StreamingAssetsCopyUtil.CopyFile("two.bin", target);
        _world.Frames();
        Assert.Equal(2, StreamingAssetsCopyUtil.queue.Count);

        EventManager.instance.Init();
        StreamingAssetsCopyUtil.CopyFile("two.bin", target);
        _world.Frames();
        Assert.Equal(3, StreamingAssetsCopyUtil.queue.Count);
    }

    /// <summary>
    /// The handler looks at the number of arguments first: one alone queues nothing. A second
    /// argument that is not a string, such as 5, is queued as null, and a third is ignored. The
    /// call with another event name must add nothing to the count.
    /// </summary>
    [Theory]
    [InlineData(new object?[] { "WriteFileByFileStream" }, 0, null)]
    [InlineData(new object?[] { "WriteFileByFileStream", 5 }, 1, null)]
    [InlineData(new object?[] { "WriteFileByFileStream", "{}", "more" }, 1, "{}")]
    public void The_result_handler_queues_the_second_argument_when_there_is_one(object?[] args, int queued, string? text)
    {
        StreamingAssetsCopyUtil.WriteFileFromStreamingAssetCall(null, GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, args);
        StreamingAssetsCopyUtil.WriteFileFromStreamingAssetCall(null, "OTHER_EVENT", args);

        Assert.Equal(queued, StreamingAssetsCopyUtil.queue.Count);
        if (queued > 0)
        {
            Assert.True(StreamingAssetsCopyUtil.queue.TryDequeue(out string? first));
            Assert.Equal(text, first);
        }
    }

    /// <summary>
    /// The message is cut at its first underscore only, so the one inside a_b stays in the path,
    /// and nothing after the underscore gives an empty text. The other two messages must not raise
    /// this event, which Assert.Single confirms.
    /// </summary>
    [Theory]
    [InlineData("WriteFileByFileStream_/data/a_b/c.bin", "/data/a_b/c.bin")]
    [InlineData("WriteFileByFileStream_", "")]
    public void A_finished_copy_message_becomes_the_event_for_every_handler(string message, string data)
    {
        var seen = new List<object?[]>();
        EventManager.instance.AddHandler(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, (_, _, args) => seen.Add(args!), null, null);

        _world.Bridge.CustomEvent(message);
        _world.Bridge.CustomEvent("KeyboardEmoji_x");
        _world.Bridge.CustomEvent("");

        Assert.Equal(new object?[] { "WriteFileByFileStream", data }, Assert.Single(seen));
    }

    /// <summary>
    /// A path counts as packaged when a listed name occurs within it, which is why the longer name
    /// is found too. The file added halfway stays unknown, because the list was read by the first
    /// query and is not read again.
    /// </summary>
    [Fact]
    public void The_app_package_list_is_read_once_and_matched_as_a_part_of_the_path()
    {
        string root = StreamingFileUtil.STREAMING_WWW_ASSETS_PATH;

        Assert.True(StreamingAssetsCopyUtil.FileIsInStreamingAssets(root + "/ABAsset/ABAsset"));
        Assert.True(StreamingAssetsCopyUtil.FileIsInStreamingAssets(root + "/ABAsset/ABAsset_longer_name"));
        Assert.False(StreamingAssetsCopyUtil.FileIsInStreamingAssets(root + "/ABAsset/other"));
        Source("ABAsset/other", 3);
        Assert.False(StreamingAssetsCopyUtil.FileIsInStreamingAssets(root + "/ABAsset/other"));
    }

    /// <summary>
    /// Both the object and the static instance are removed. Progress then answers -1, which differs
    /// from the 0 of an unknown file when the bridge is there.
    /// </summary>
    [Fact]
    public void Without_the_bridge_copies_answer_nothing_and_the_queries_their_defaults()
    {
        EngineObject.DestroyImmediate(_world.Bridge.gameObject);
        AndroidBright.instance = null;
        Source("two.bin", 10);

        StreamingAssetsCopyUtil.CopyFile("two.bin", Path.Combine(_world.Data, "two.bin"));
        _world.Frames(3);

        Assert.Empty(StreamingAssetsCopyUtil.queue);
        Assert.Equal(-1f, StreamingAssetsCopyUtil.GetCopyFileProgress("two.bin"));
        Assert.False(StreamingAssetsCopyUtil.FileIsInStreamingAssets(StreamingFileUtil.STREAMING_WWW_ASSETS_PATH + "/ABAsset/ABAsset"));
    }

    /// <summary>
    /// The copy runs within the call and reports through the delegate passed in the table, so both
    /// results are queued without running a frame. The failed copy queues a result as well, and
    /// leaves no target file.
    /// </summary>
    [Fact]
    public void The_in_process_copy_queues_its_result_like_a_bridge_copy()
    {
        string source = Source("two.bin", 2_500_000);
        string target = Path.Combine(_world.Data, "two.bin");
        StreamingAssetsCopyUtil.CallBackDelegate complete = StreamingAssetsCopyUtil.EditorCopyComplete;

        StreamingAssetsCopyUtil.EditorAndIOSCopyFile(new Hashtable { ["oriFile"] = source, ["targetFileName"] = target, ["fileName"] = "two", ["callBack"] = complete });
        StreamingAssetsCopyUtil.EditorAndIOSCopyFile(new Hashtable { ["oriFile"] = source + ".gone", ["targetFileName"] = target + ".x", ["fileName"] = "gone", ["callBack"] = complete });

        Hashtable done = NextResult();
        Assert.Equal(("two", target, ""), (Text(done, "fileName"), Text(done, "targetFileName"), Text(done, "errorMessage")));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(target));
        Hashtable failed = NextResult();
        Assert.Contains("Could not find file", (string)failed["errorMessage"]!);
        Assert.Contains(_world.Lines, l => l.Contains("文件流拷贝文件错误：", StringComparison.Ordinal));
        Assert.False(File.Exists(target + ".x"));
    }
}
