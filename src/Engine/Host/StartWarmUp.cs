using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// Readies, on worker threads while the start-up does other work, what is built or loaded on first
/// use and costs a good part of a frame each time: the JSON utility's machinery for plain data objects
/// (<see cref="JsonUtility"/>, with the shapes of a bundle's header and of the bundle manifest), the
/// component index of the loaded assemblies (<see cref="ComponentRegistry"/>), the physics' tables and
/// the system's cryptography library. The first frame's content loads then find them ready.
/// </summary>
internal static class StartWarmUp
{
    private static int _started;

    private static Action? _hostWork;

    /// <summary>Starts the warm-up once per process; <paramref name="hostWork"/> runs after the libraries' part.</summary>
    public static void Start(Action? hostWork = null)
    {
        if (Interlocked.Exchange(ref _started, 1) == 0)
        {
            _hostWork = hostWork;
            // Threads that end when done, not the pool's, which would stay for the rest of the run. Two of
            // them: the main thread needs the physics' tables a few milliseconds from now (the loop's
            // making) and the cryptography early in the first frame (the signing keys), while the
            // component index and the JSON shapes take longer than that. The first starts the second,
            // so that the main thread waits for one thread's start only.
            new Thread(RunLibraries) { IsBackground = true, Name = "start warm-up (libraries)" }.Start();
        }
    }

    private static void RunLibraries()
    {
        new Thread(Run) { IsBackground = true, Name = "start warm-up" }.Start();
        // The physics' layer table, filled when the first loop is made.
        RuntimeHelpers.RunClassConstructor(typeof(Physics).TypeHandle);
        try
        {
            // The app package's signing keys are read at start: the library and its curve code load now.
            ECDsa.Create(ECCurve.NamedCurves.nistP256).Dispose();
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            // No usable library: whoever needs it reports that.
        }
        try
        {
            _hostWork?.Invoke();
        }
        catch (Exception)
        {
            // A head start only: the work's owner meets the same failure and reports it.
        }
        _hostWork = null;
    }

    private static void Run()
    {
        // The first look-up indexes the component types of every loaded assembly.
        ComponentRegistry.Find(typeof(Camera).FullName!);
        try
        {
            JsonUtility.FromJson<Shape>("{\"rows\":[{\"text\":\"a\",\"number\":1,\"flag\":true,\"texts\":[\"b\"]},null]}");
            // The first content bundle the start-up opens is the manifest's: its header's shape and the manifest's.
            JsonUtility.FromJson<BundleHeader>("{\"format\":1,\"name\":\"a\",\"assets\":[{\"path\":\"b\",\"kind\":\"c\",\"sprites\":null}]}");
            JsonUtility.FromJson<AssetBundleManifest.ManifestData>("{\"bundles\":[{\"name\":\"a\",\"hash\":\"b\",\"dependencies\":[\"c\"]}]}");
        }
        catch (ArgumentException)
        {
            // Cannot happen for these texts; the warm-up is only a head start.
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
