namespace Engine;

/// <summary>
/// Image files decoded on worker threads ahead of their loads, while the start-up does other work: a
/// texture that later loads the same bytes (<see cref="Texture2D.LoadImage"/>) takes a copy of the
/// decoded pixels instead of decoding them on the main thread, as often as it is loaded. Meant for the
/// few images the first frame shows; <see cref="Forget"/> drops what was decoded (the host does once
/// the first frame ran). A file that cannot be read or decoded is simply decoded again at its load,
/// which logs what is wrong with it.
/// </summary>
public static class ImageDecodeAhead
{
    private sealed class Entry(long length, Task<Decoded?> work)
    {
        public readonly long length = length;
        public readonly Task<Decoded?> work = work;
    }

    private sealed record Decoded(byte[] data, Color32[] pixels, int width, int height);

    private static readonly object Gate = new();
    private static List<Entry> _entries = new();

    /// <summary>Starts decoding the files one after another on a worker thread of their own; a missing file is skipped.</summary>
    public static void Start(IEnumerable<string> files)
    {
        var work = new List<(string file, TaskCompletionSource<Decoded?> done)>();
        foreach (string file in files)
        {
            long length;
            try
            {
                length = new FileInfo(file).Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                continue;
            }
            var done = new TaskCompletionSource<Decoded?>(TaskCreationOptions.RunContinuationsAsynchronously);
            work.Add((file, done));
            lock (Gate)
            {
                _entries.Add(new Entry(length, done.Task));
            }
        }
        if (work.Count == 0)
        {
            return;
        }
        // A thread that ends when done, not one of the pool's, which would stay for the rest of the run.
        new Thread(() =>
        {
            foreach (var (file, done) in work)
            {
                done.SetResult(DecodeFile(file));
            }
        }) { IsBackground = true, Name = "image decode ahead" }.Start();
    }

    /// <summary>
    /// A copy of the pixels decoded ahead from exactly these bytes, or null when none were: waits for a
    /// decode still running on a file of the same length.
    /// </summary>
    internal static Color32[]? Take(byte[] data, out int width, out int height)
    {
        width = height = 0;
        Entry[] entries;
        lock (Gate)
        {
            if (_entries.Count == 0)
            {
                return null;
            }
            entries = _entries.ToArray();
        }
        foreach (Entry entry in entries)
        {
            if (entry.length != data.Length || entry.work.Result is not Decoded decoded || !decoded.data.AsSpan().SequenceEqual(data))
            {
                continue;
            }
            width = decoded.width;
            height = decoded.height;
            return (Color32[])decoded.pixels.Clone();
        }
        return null;
    }

    /// <summary>Drops every decoded image; decodes still running finish unseen.</summary>
    internal static void Forget()
    {
        lock (Gate)
        {
            if (_entries.Count > 0)
            {
                _entries = new List<Entry>();
            }
        }
    }

    private static Decoded? DecodeFile(string file)
    {
        try
        {
            byte[] data = File.ReadAllBytes(file);
            Color32[]? pixels = Texture2D.DecodeQuietly(data, out int width, out int height, out _);
            return pixels == null ? null : new Decoded(data, pixels, width, height);
        }
        catch (Exception)
        {
            // Whatever went wrong, the load decodes the file itself and reports it.
            return null;
        }
    }
}
