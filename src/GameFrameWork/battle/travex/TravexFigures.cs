using Engine;
using GameFrameWork;

/// <summary>
/// The baked figures of the app package ("Models/{name}_travex.json" with "Models/{name}_travex.bytes"),
/// read once each and shared, with one skinning material per figure.
/// </summary>
public static class TravexFigures
{
    public sealed class Figure
    {
        public Figure(TravexAnimation anim, Mesh mesh, Material material, TextAsset texture)
        {
            this.anim = anim;
            this.mesh = mesh;
            this.material = material;
            this.texture = texture;
        }

        public TravexAnimation anim { get; }
        public Mesh mesh { get; }
        public Material material { get; }
        public TextAsset texture { get; }
    }

    public const string Folder = "Models";

    private static readonly Dictionary<string, Figure?> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// The baked figure <paramref name="name"/>, or null when it is missing, unreadable or does not fit its
    /// bone texture (logged once, naming the file; the figure is then left out).
    /// </summary>
    public static Figure? Load(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out Figure? known))
            {
                return known;
            }
        }
        Figure? figure = null;
        string folder = Path.Combine(Application.streamingAssetsPath, Folder);
        string file = Folder + "/" + name + "_travex.json";  // an unreadable texture names itself in the message
        try
        {
            string json = File.ReadAllText(Path.Combine(folder, name + "_travex.json"));
            byte[] texture = File.ReadAllBytes(Path.Combine(folder, name + "_travex.bytes"));
            (TravexAnimation anim, Mesh mesh) = TravexAnimationFile.Read(json, texture);
            string? fault = anim.Validate(texture.Length);
            if (fault != null)
            {
                throw new FormatException(fault);
            }
            TravexPrograms.EnsureRegistered();
            figure = new Figure(anim, mesh, new Material(TravexPrograms.SkinningName) { name = name + "_travex" }, new TextAsset(texture) { name = name + "_travex" });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            LogManager.instance.LogError($"TravexFigures: {file} cannot be read: {e.Message}");
        }
        lock (Cache)
        {
            Cache[name] = figure;
        }
        return figure;
    }

    /// <summary>Puts a GPU-skinned player of figure <paramref name="name"/> on <paramref name="go"/> (not started yet).</summary>
    public static TravexPlayerMono? AddPlayer(GameObject go, string name)
    {
        Figure? f = Load(name);
        if (f == null)
        {
            return null;
        }
        var mono = go.AddComponent<TravexPlayerMono>();
        mono.anim = f.anim;
        mono.mesh = f.mesh;
        mono.mtrl = f.material;
        mono.textureRawData = f.texture;
        return mono;
    }

    /// <summary>Forgets the figures read (tests switch app packages).</summary>
    public static void ClearCache()
    {
        lock (Cache)
        {
            Cache.Clear();
        }
    }
}
