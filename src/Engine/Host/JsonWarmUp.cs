namespace Engine;

/// <summary>
/// Readies the engine's JSON utility (<see cref="JsonUtility"/>) on a worker thread while the start-up
/// does other work: its first use builds the reader's machinery for plain data objects, which costs a
/// frame's worth of time; the content loads of the first frame then find it built.
/// </summary>
internal static class JsonWarmUp
{
    private static int _started;

    /// <summary>Starts the warm-up once per process.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            Task.Run(Run);
        }
    }

    private static void Run()
    {
        try
        {
            JsonUtility.FromJson<Shape>("{\"rows\":[{\"text\":\"a\",\"number\":1,\"flag\":true,\"texts\":[\"b\"]},null]}");
        }
        catch (ArgumentException)
        {
            // Cannot happen for this text; the warm-up is only a head start.
        }
    }

    // The member kinds the content files use: texts, whole numbers, flags, lists of texts and of rows.
    private sealed class Shape
    {
        public List<Row?>? rows = null;
    }

    private sealed class Row
    {
        public string text = "";
        public int number = 0;
        public bool flag = false;
        public List<string> texts = new();
    }
}
