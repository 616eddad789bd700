/*
 * Feeds damaged binary glTF models and damaged baked figures to their loaders and checks that each
 * attempt ends in a load or in the reader's own error, within a memory bound. A fixture builds the
 * soldier once, and the mutants and damages are derived from it. Model tests take the file apart
 * with GlbJson, edit it and pack it again with Glb before GltfModel.Load. Baked tests edit the
 * JSON as text and either read it directly or write it to a temporary streaming assets folder for
 * TravexFigures. That path and the figure cache are static, so the constructor sets them up and
 * Dispose undoes it around each case.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder;
using Engine;
using GameFrameWork.Tests.Util;
using HostileInput;

namespace GameFrameWork.Tests.Hostile;

/// <summary>The sample soldier as the content builder writes it: its low-detail binary glTF model and its baked figure.</summary>
public sealed class FigureSamples
{
    public FigureSamples()
    {
        Model = FigureModels.Build("soldier", lowDetail: true);
        (BakedJson, BakedTexture) = TravexBake.Bake("soldier");
    }

    /// <summary>
    /// One array serves all the tests of the class and can be written through this property, so a
    /// test that edits it must copy it first, as Damaged does with Clone.
    /// </summary>
    public byte[] Model { get; }

    public string BakedJson { get; }

    public byte[] BakedTexture { get; }
}

/// <summary>
/// Mutated figure models and baked figures: each loads or takes its reader's error path (the model
/// loader's <see cref="InvalidDataException"/>, the baked reader's <see cref="FormatException"/>), with
/// memory bounded by a small multiple of the input.
/// </summary>
public sealed class HostileFigureTests : IClassFixture<FigureSamples>, IDisposable
{
    private readonly FigureSamples _samples;
    /// <summary>
    /// Field initializers run in the order written, before the constructor body, so the engine
    /// scope already exists when _oldApp reads the streaming assets path.
    /// </summary>
    private readonly EngineScope _engine = new();

    private readonly string _app = Path.Combine(Path.GetTempPath(), "hostile-figures-" + Guid.NewGuid().ToString("N"));
    private readonly string _oldApp = Application.streamingAssetsPath;

    public HostileFigureTests(FigureSamples samples)
    {
        _samples = samples;
        Application.streamingAssetsPath = _app;
        // xUnit constructs the class anew for each case, but the cache outlives it. Uncleared, a
        // soldier read by an earlier case could answer for this one and the damaged file would not
        // be read.
        TravexFigures.ClearCache();
    }

    public void Dispose()
    {
        TravexFigures.ClearCache();
        Application.streamingAssetsPath = _oldApp;
        _engine.Dispose();
        if (Directory.Exists(_app))
        {
            Directory.Delete(_app, recursive: true);
        }
    }

    /// <summary>
    /// The 1000 byte mutants can break the header, the chunk lengths and the binary data. The 8000
    /// text mutants change only the JSON and are packed again by Glb with matching lengths, so the
    /// reader gets past the framing to the content. Models that do load are destroyed at once, or
    /// they would pile up in the scene.
    /// </summary>
    [Fact]
    public void Mutated_models_load_or_are_model_read_errors()
    {
        string json = GlbJson(_samples.Model, out byte[] bin);
        IEnumerable<byte[]> mutants = Mutator.Mutants(_samples.Model, 1000, seed: 14)
            .Concat(Mutator.TextMutants(json, 8000, seed: 14).Select(text => Glb(text, bin)));

        Mutator.Check(mutants, bytes =>
        {
            GameObject model = GltfModel.Load(bytes, "mutant.glb");
            EngineObject.DestroyImmediate(model);
        }, e => e is InvalidDataException, ModelBound(_samples.Model.Length));
    }

    /// <summary>
    /// Only the JSON is mutated. The texture stays as baked, so sizes and frame counts in the text
    /// can come to disagree with it.
    /// </summary>
    [Fact]
    public void Mutated_baked_figures_are_read_or_refused_as_not_a_baked_figure()
    {
        IEnumerable<string> mutants = Mutator.TextMutants(_samples.BakedJson, 2000, seed: 14);
        Mutator.Check(mutants, text => TravexAnimationFile.Read(text, _samples.BakedTexture),
            e => e is FormatException, 16L * (_samples.BakedJson.Length + _samples.BakedTexture.Length));
    }

    /// <summary>Damaged models of the sample soldier, by what is wrong with them (the edits are below).</summary>
    public static TheoryData<string> DamagedModels => new()
    {
        "file length 0 in the header", "file length 0 and a chunk past the end", "file length past the file", "JSON chunk past the file", "binary chunk past the file",
        "buffer longer than its chunk", "view past its buffer", "view offset past its buffer",
        "positions past their view", "indices past their view", "key times past their view", "bind poses past their view",
        "positions without a view", "sparse values past their view",
        "positions of two components", "rotation keys of three components", "joints fewer than positions",
        "skewed node matrix", "animation without channels", "node of its own children",
        "key times and rotations without views", "one accessor read by many primitives", "a node tree 2000 levels deep",
        "a member name of a lone surrogate after the nodes",
    };

    /// <summary>
    /// Assert.Throws accepts InvalidDataException itself and no subclass, so an overflow, an index
    /// error or running out of memory fails the case instead of passing as a refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedModels))]
    public void A_damaged_model_is_the_loaders_error_naming_the_file_and_allocates_little(string damage)
    {
        byte[] glb = Damaged(_samples.Model, damage);
        int roots = SceneManager.GetActiveScene().GetRootGameObjects().Length;
        // Read after the damaged file is made, so that the editing is not charged to the loader.
        // The counter covers the current thread alone, which keeps the allocations of tests on
        // other threads out.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => GltfModel.Load(glb, "Models/soldier_low.glb"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("Models/soldier_low.glb", e.Message);
        Assert.True(allocated <= ModelBound(glb.Length), $"{damage}: {allocated} bytes allocated for a file of {glb.Length}");
        // A failed load must leave no half-built figure behind, so the scene has as many root
        // objects as before.
        Assert.Equal(roots, SceneManager.GetActiveScene().GetRootGameObjects().Length);
    }

    [Fact]
    public void Extras_of_an_animation_that_are_not_an_object_leave_its_clip_looping()
    {
        string json = GlbJson(_samples.Model, out byte[] bin);
        JsonObject root = JsonNode.Parse(json)!.AsObject();
        root["animations"]![0]!["extras"] = 5;

        GameObject model = GltfModel.Load(Glb(root.ToJsonString(), bin), "soldier");
        try
        {
            Assert.Equal(WrapMode.Loop, model.GetComponent<Animation>()!.clips[0].wrapMode);
        }
        finally
        {
            EngineObject.DestroyImmediate(model);
        }
    }

    /// <summary>The sample with one damage.</summary>
    internal static byte[] Damaged(byte[] sample, string damage)
    {
        string json = GlbJson(sample, out byte[] bin);
        int jsonChunk = BinaryPrimitives.ReadInt32LittleEndian(sample.AsSpan(12));
        byte[] bytes = (byte[])sample.Clone();
        // These damages sit in the framing itself and return straight away, because Glb would
        // write the lengths afresh and undo them. The offsets are those of binary glTF: file
        // length at 8, JSON chunk length at 12, JSON text at 20, and the binary chunk's length
        // right behind the text.
        switch (damage)
        {
            case "file length 0 in the header":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), 0);
                return bytes;
            case "file length 0 and a chunk past the end":
                // The 24 added bytes form a third chunk: length and type take 8 of them, which
                // leaves 16 bytes of content against a declared 1,073,741,824.
                bytes = bytes.Concat(new byte[24]).ToArray();
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), 0);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(sample.Length), 0x40000000);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(sample.Length + 4), 0x12345678);
                return bytes;
            case "file length past the file":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), 0x40000000);
                return bytes;
            case "JSON chunk past the file":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(12), 0x40000000);
                return bytes;
            case "binary chunk past the file":
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(20 + jsonChunk), 0x40000000);
                return bytes;
        }
        // Edited as text, so that the file receives the escape's six characters followed by x.
        // Were the searched piece not in the sample, the text would stay whole, the model would
        // load and the case would fail.
        if (damage == "a member name of a lone surrogate after the nodes")
        {
            return Glb(json.Replace(",\"scenes\":", ",\"\\uD800x\":1,\"scenes\":", StringComparison.Ordinal), bin);
        }
        JsonObject root = JsonNode.Parse(json)!.AsObject();
        JsonNode accessors = root["accessors"]!, views = root["bufferViews"]!;
        // The numbers are places in the sample as the content builder writes it: accessor 0 holds
        // positions, 4 joints, 6 indices, 7 bind poses, 8 key times and 9 rotations. If the
        // builder's order changes, these edits hit something other than what the case names say.
        switch (damage)
        {
            case "buffer longer than its chunk": root["buffers"]![0]!["byteLength"] = 0x40000000; break;
            case "view past its buffer": views[0]!["byteLength"] = 0x40000000; break;
            case "view offset past its buffer": views[0]!["byteOffset"] = 0x7FFFFF00; break;
            // 268,435,456 positions of 12 bytes make 3,221,225,472 bytes, more than an int holds,
            // so a product taken in 32 bits would turn negative.
            case "positions past their view": accessors[0]!["count"] = 0x10000000; break;
            // The count is divisible by three (89,478,486 triangles), so it cannot be refused
            // merely for an incomplete last triangle.
            case "indices past their view": accessors[6]!["count"] = 0x10000002; break;
            case "key times past their view": accessors[8]!["count"] = 0x10000000; break;
            case "bind poses past their view": accessors[7]!["count"] = 0x1000000; break;
            case "positions without a view":
                accessors[0]!.AsObject().Remove("bufferView");
                accessors[0]!["count"] = 0x10000000;
                break;
            case "sparse values past their view":
                accessors[0]!["sparse"] = new JsonObject
                {
                    ["count"] = 0x1000000,
                    ["indices"] = new JsonObject { ["bufferView"] = 6, ["componentType"] = 5125 },
                    ["values"] = new JsonObject { ["bufferView"] = 0 },
                };
                break;
            case "positions of two components": accessors[0]!["type"] = "VEC2"; break;
            case "rotation keys of three components": accessors[9]!["type"] = "VEC3"; break;
            case "joints fewer than positions": accessors[4]!["count"] = 10; break;
            // The matrix is stored by columns: the x axis becomes (1, 1, 0) while y stays (0, 1,
            // 0). The two are not perpendicular, so no move, rotation and scale together give this
            // matrix.
            case "skewed node matrix": root["nodes"]![1]!["matrix"] = new JsonArray(1, 1, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1); break;
            case "animation without channels": root["animations"]![0]!["channels"] = new JsonArray(); break;
            case "node of its own children": root["nodes"]![2]!["children"]!.AsArray().Add(1); break;
            case "key times and rotations without views":
                // Zeros made on the spot: counts that no buffer backs.
                foreach (int i in new[] { 8, 9 })
                {
                    // Both counts become 1,048,576, so times and rotations still agree in number
                    // and a mismatch between them cannot settle the case.
                    accessors[i]!.AsObject().Remove("bufferView");
                    accessors[i]!["count"] = 0x100000;
                }
                break;
            case "one accessor read by many primitives":
            {
                // 5000 positions at the end of the buffer, read by 500 primitives of one mesh on a node of its own.
                const int positions = 5000;
                // Rounds up to a multiple of four: 101 becomes 104, and the buffer then grows by 3
                // filler bytes and 60,000 bytes of positions.
                int at = (bin.Length + 3) & ~3;
                bin = bin.Concat(new byte[at - bin.Length + positions * 12]).ToArray();
                root["buffers"]![0]!["byteLength"] = bin.Length;
                int view = views.AsArray().Count, accessor = accessors.AsArray().Count;
                views.AsArray().Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = at, ["byteLength"] = positions * 12 });
                accessors.AsArray().Add(new JsonObject
                {
                    ["bufferView"] = view, ["componentType"] = 5126, ["count"] = positions, ["type"] = "VEC3",
                    ["min"] = new JsonArray(0, 0, 0), ["max"] = new JsonArray(0, 0, 0),
                });
                var primitives = new JsonArray();
                for (int i = 0; i < 500; i++)
                {
                    // Every primitive names the same accessor, so 60,000 bytes in the file stand
                    // for 2,500,000 positions, or 30,000,000 bytes if each primitive gets its own
                    // copy. The counts fit their view; the repetition is the damage.
                    primitives.Add(new JsonObject { ["attributes"] = new JsonObject { ["POSITION"] = accessor } });
                }
                JsonArray meshes = root["meshes"]!.AsArray(), nodes = root["nodes"]!.AsArray();
                meshes.Add(new JsonObject { ["primitives"] = primitives });
                nodes.Add(new JsonObject { ["mesh"] = meshes.Count - 1 });
                root["scenes"]![0]!["nodes"]!.AsArray().Add(nodes.Count - 1);
                break;
            }
            case "a node tree 2000 levels deep":
            {
                JsonArray nodes = root["nodes"]!.AsArray();
                int first = nodes.Count;
                for (int i = 0; i < 2000; i++)
                {
                    // Node first + i has the next node as its child, and the last one (i = 1999)
                    // has none. The nodes lie side by side in the array, so the JSON nests no
                    // deeper than before; only a walk down the children goes 2000 levels.
                    nodes.Add(i < 1999 ? new JsonObject { ["children"] = new JsonArray(first + i + 1) } : new JsonObject());
                }
                root["scenes"]![0]!["nodes"]!.AsArray().Add(first);
                break;
            }
            default: throw new ArgumentException("no damage " + damage, nameof(damage));
        }
        return Glb(root.ToJsonString(), bin);
    }

    /// <summary>Damaged baked soldiers: (what is wrong, the text put in place of a piece of the sample, that piece).</summary>
    public static TheoryData<string, string, string> DamagedBakedFigures => new()
    {
        { "a duplicate key", "{\"guid\":\"x\",\"guid\"", "{\"guid\"" },
        { "an integer out of range", "\"totalBonesNum\":4294967296", "\"totalBonesNum\":7" },
        { "a fraction for an integer", "\"fps\":29.5", "\"fps\":30" },
        { "a text for a number", "\"textureWidth\":\"256\"", "\"textureWidth\":256" },
        { "a number for a text", "\"name\":5", "\"name\":\"soldier\"" },
        { "a lone surrogate", "\"name\":\"\\uD800\"", "\"name\":\"soldier\"" },
        { "a member name of a lone surrogate", "{\"\\uD800x\":1,\"guid\"", "{\"guid\"" },
        { "a null in an array", "\"triangles\":[null,", "\"triangles\":[" },
        { "an object for an array", "\"bones\":{},\"unused\":[", "\"bones\":[" },
        { "a triangle past the vertices", "\"triangles\":[100000,", "\"triangles\":[" },
        { "frames past the bone texture", "\"frameCount\":1000000", "\"frameCount\":60" },
        { "a texture of another size", "\"textureHeight\":16", "\"textureHeight\":15" },
    };

    /// <summary>
    /// One piece of the good text is swapped, and the result takes the whole path from file to
    /// player. The swaps leave the rest readable: where an object replaces the bones array, the old
    /// elements go on under the name unused, so the JSON stays well formed and only the type is
    /// wrong.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedBakedFigures))]
    public void A_damaged_baked_figure_is_logged_naming_its_file_and_left_out(string damage, string replacement, string original)
    {
        string models = Path.Combine(_app, TravexFigures.Folder);
        Directory.CreateDirectory(models);
        // Guards the slice below, since IndexOf would answer -1 for a piece that the baked text no
        // longer contains.
        Assert.Contains(original, _samples.BakedJson);
        int at = _samples.BakedJson.IndexOf(original, StringComparison.Ordinal);
        string text = _samples.BakedJson[..at] + replacement + _samples.BakedJson[(at + original.Length)..];
        File.WriteAllText(Path.Combine(models, "soldier_travex.json"), text);
        File.WriteAllBytes(Path.Combine(models, "soldier_travex.bytes"), _samples.BakedTexture);

        long before = GC.GetAllocatedBytesForCurrentThread();
        TravexPlayerMono? player = TravexFigures.AddPlayer(new GameObject("soldier"), "soldier");
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Null(player);
        Assert.Contains(_engine.Errors, e => e.Contains("Models/soldier_travex.json cannot be read", StringComparison.Ordinal));
        Assert.True(allocated < 16L * (text.Length + _samples.BakedTexture.Length), damage + ": " + allocated + " bytes allocated");
    }

    [Fact]
    public void A_baked_figure_text_with_a_lone_surrogate_in_it_is_not_a_baked_figure()
    {
        // C# resolves this escape, so the string holds a real lone surrogate, whereas the cases
        // above carry the escape as JSON text. UTF-8 cannot encode one, so it goes straight to
        // Read and not through a file.
        Assert.Throws<FormatException>(() => TravexAnimationFile.Read("{\"name\":\"x\uD800\"}", null));
    }

    /// <summary>
    /// The counterpart of the damaged cases: with the same folder and file names the sample loads
    /// without an error, so a refusal there comes from the damage and not from the layout of the
    /// files.
    /// </summary>
    [Fact]
    public void The_undamaged_baked_figure_loads()
    {
        string models = Path.Combine(_app, TravexFigures.Folder);
        Directory.CreateDirectory(models);
        File.WriteAllText(Path.Combine(models, "soldier_travex.json"), _samples.BakedJson);
        File.WriteAllBytes(Path.Combine(models, "soldier_travex.bytes"), _samples.BakedTexture);

        Assert.NotNull(TravexFigures.AddPlayer(new GameObject("soldier"), "soldier"));
        Assert.Empty(_engine.Errors);
    }

    /// <summary>
    /// What one model load may allocate: the engine objects of a figure, and the glTF reader's object model
    /// of the file (about fifty times its length) with what the build reads from it.
    /// </summary>
    private static long ModelBound(int fileLength) => (2L << 20) + 100L * fileLength;

    /// <summary>The JSON chunk of a binary glTF file, and its binary chunk.</summary>
    internal static string GlbJson(byte[] glb, out byte[] bin)
    {
        // Expects a well-formed file with the JSON chunk first and the binary chunk right behind
        // it. The text keeps its padding spaces, which JSON allows at the end.
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        string json = Encoding.UTF8.GetString(glb, 20, jsonLength);
        int binAt = 20 + jsonLength;
        bin = glb.AsSpan(binAt + 8, BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt))).ToArray();
        return json;
    }

    /// <summary>A binary glTF file of a JSON chunk and a binary chunk, with the header's lengths right.</summary>
    internal static byte[] Glb(string json, byte[] bin)
    {
        byte[] text = Encoding.UTF8.GetBytes(json);
        // Rounds up to a multiple of four: 101 bytes of text give a chunk of 104, and bytes 121 to
        // 123 of the file are filled with spaces. The binary chunk is written at the length it
        // comes with.
        int jsonLength = (text.Length + 3) & ~3;
        int total = 12 + 8 + jsonLength + 8 + bin.Length;
        var glb = new byte[total];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(8), total);
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(12), jsonLength);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        text.CopyTo(glb, 20);
        glb.AsSpan(20 + text.Length, jsonLength - text.Length).Fill((byte)' ');
        int binAt = 20 + jsonLength;
        BinaryPrimitives.WriteInt32LittleEndian(glb.AsSpan(binAt), bin.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(binAt + 4), 0x004E4942);
        bin.CopyTo(glb, binAt + 8);
        return glb;
    }
}
