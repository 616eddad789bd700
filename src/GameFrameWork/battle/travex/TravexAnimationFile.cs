/*
 * Turns a baked animation and its mesh into JSON text and back, while the bone matrices stay in a
 * separate byte buffer. Write builds a node tree that holds only each clip's frame count and texel
 * offset. Read parses the text, fills the asset's header, then its bones and clips, and decodes
 * the frames through FrameMatrices. PutMatrix writes the texel layout that FrameMatrices reads, so
 * the two must change together. The small typed readers near the end decide what a missing or
 * wrong member means.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

/// <summary>
/// The stored form of a baked animation: a JSON text with the skeleton, the clips (frame counts, texel
/// offsets, events), the figure's mesh (bone indices in uv3, weights in uv4) and its lower-detail meshes
/// for the distance bands past "lodDistances" ("lodMeshes", nearest band first), beside the raw bytes of
/// the bone texture (half-float RGBA). The frames' matrices are read back from those bytes.
/// </summary>
public static class TravexAnimationFile
{
    /// <summary>The JSON of an asset with its mesh.</summary>
    public static string Write(TravexAnimation anim, Mesh mesh)
    {
        var root = new JsonObject
        {
            ["guid"] = anim.guid,
            ["name"] = anim.name,
            ["totalBonesNum"] = anim.totalBonesNum,
            ["rootBoneIndex"] = anim.rootBoneIndex,
            ["textureWidth"] = anim.textureWidth,
            ["textureHeight"] = anim.textureHeight,
            ["sphereRadius"] = anim.sphereRadius,
            ["boundsCenter"] = Floats(V(anim.bounds.center)),
            ["boundsSize"] = Floats(V(anim.bounds.size)),
            ["lodDistances"] = Floats(anim.lodDistances),
        };
        var bones = new JsonArray();
        foreach (TravexBone b in anim.bones)
        {
            // Only the stored skeleton is written; transform, animationMatrix and the cached
            // inverse bindpose keep their initial values after a read.
            bones.Add(new JsonObject
            {
                ["name"] = b.name,
                ["guid"] = b.guid,
                ["parentBoneIndex"] = b.parentBoneIndex,
                ["childrenBonesIndices"] = new JsonArray(b.childrenBonesIndices.Select(i => (JsonNode)i).ToArray()),
                ["isExposed"] = b.isExposed,
                ["bindpose"] = Floats(M(b.bindpose)),
            });
        }
        root["bones"] = bones;
        var clips = new JsonArray();
        foreach (TravexClip c in anim.clips)
        {
            // The matrices are not in the text: ReadClip finds them again from frameCount,
            // pixelSegmentation and the asset's bone count, so these three must agree with the
            // texture.
            clips.Add(new JsonObject
            {
                ["name"] = c.name,
                ["length"] = c.length,
                ["fps"] = c.fps,
                ["wrapMode"] = (int)c.wrapMode,
                ["frameCount"] = c.frames.Length,
                ["pixelSegmentation"] = c.pixelSegmentation,
                ["rootMotionEnabled"] = c.rootMotionEnabled,
                ["individualDifferenceEnabled"] = c.individualDifferenceEnabled,
                ["events"] = new JsonArray(c.events.Select(e => (JsonNode)new JsonObject { ["frameIndex"] = e.frameIndex, ["eventId"] = e.eventId }).ToArray()),
            });
        }
        root["clips"] = clips;
        root["mesh"] = MeshNode(mesh);
        // Null levels are left out, because MeshNode needs a mesh and Items refuses a null element
        // when the text is read back.
        root["lodMeshes"] = new JsonArray(anim.lodMeshes.Where(m => m != null).Select(m => (JsonNode)MeshNode(m!)).ToArray());
        return root.ToJsonString();
    }

    /// <summary>
    /// Flattens each vertex attribute into one list of numbers: 2 vertices give 6 numbers for
    /// vertices, 8 for colors and 4 for uv. ReadMesh regroups them by the same strides.
    /// </summary>
    private static JsonObject MeshNode(Mesh mesh) => new()
    {
        ["vertices"] = Floats(mesh.vertices.SelectMany(V)),
        ["normals"] = Floats(mesh.normals.SelectMany(V)),
        ["colors"] = Floats(mesh.colors.SelectMany(c => new[] { c.r, c.g, c.b, c.a })),
        ["uv"] = Floats(mesh.uv.SelectMany(V2)),
        ["boneIndices"] = Floats(mesh.uv3.SelectMany(V2)),
        ["boneWeights"] = Floats(mesh.uv4.SelectMany(V2)),
        ["triangles"] = new JsonArray(mesh.triangles.Select(i => (JsonNode)i).ToArray()),
    };

    /// <summary>
    /// An object that names a member twice is refused, so the result never depends on which of the
    /// two would win.
    /// </summary>
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

    /// <summary>
    /// Reads an asset and its mesh; the frames' matrices come from <paramref name="texture"/> (without
    /// it the clips have no frames). A text that is not an asset, a value of the wrong kind or range, or
    /// frames that reach past the texture raise <see cref="FormatException"/>.
    /// </summary>
    public static (TravexAnimation anim, Mesh mesh) Read(string json, byte[]? texture)
    {
        JsonObject root;
        try
        {
            // The text "null" parses to a null node and an array is no JsonObject, so both end in
            // this exception. The filter below does not match FormatException, which therefore
            // leaves unwrapped.
            root = JsonNode.Parse(json, documentOptions: Strict) as JsonObject ?? throw new FormatException("The baked animation is not a JSON object.");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // InvalidOperationException: a member name whose escapes are lone surrogates (the check for
            // duplicates reads every name); ArgumentException: a lone surrogate in the text itself.
            throw new FormatException("The baked animation is not valid JSON: " + e.Message, e);
        }
        var anim = new TravexAnimation
        {
            guid = Text(root, "guid"),
            name = Text(root, "name"),
            totalBonesNum = Int(root, "totalBonesNum"),
            rootBoneIndex = Int(root, "rootBoneIndex"),
            textureWidth = Int(root, "textureWidth"),
            textureHeight = Int(root, "textureHeight"),
            sphereRadius = Float(root, "sphereRadius", 1f),
            lodDistances = FloatArray(root, "lodDistances"),
        };
        float[] bc = FloatArray(root, "boundsCenter");
        float[] bs = FloatArray(root, "boundsSize");
        // Bounds are set only when both lists have exactly three numbers; otherwise they keep
        // their default value and the read goes on.
        if (bc.Length == 3 && bs.Length == 3)
        {
            anim.bounds = new Bounds(new Vector3(bc[0], bc[1], bc[2]), new Vector3(bs[0], bs[1], bs[2]));
        }
        // A bone without parentBoneIndex gets -1, as in a new TravexBone, because 0 would point at
        // the first bone.
        anim.bones = Objects(root, "bones").Select(b => new TravexBone
        {
            name = Text(b, "name"),
            guid = Text(b, "guid"),
            parentBoneIndex = Int(b, "parentBoneIndex", -1),
            childrenBonesIndices = Items(b, "childrenBonesIndices").Select(n => ToInt(n, "childrenBonesIndices")).ToArray(),
            isExposed = Bool(b, "isExposed"),
            bindpose = ToMatrix(FloatArray(b, "bindpose")),
        }).ToArray();
        // The header must be filled by now, since ReadClip uses anim.totalBonesNum to locate
        // frames. ToArray runs the lazy query at once, so a bad clip raises its exception here and
        // not in later use.
        anim.clips = Objects(root, "clips").Select(c => ReadClip(c, anim, texture)).ToArray();
        // Levels are named from 1: an asset named "wall" gives "wall_lod1", then "wall_lod2".
        anim.lodMeshes = Objects(root, "lodMeshes").Select((m, i) => (Mesh?)ReadMesh(m, anim.name + "_lod" + (i + 1))).ToArray();
        return (anim, ReadMesh(root["mesh"] as JsonObject, anim.name));
    }

    /// <summary>
    /// Reads the clip's settings, then its frames when there is a texture to take them from. An
    /// unknown wrap mode is kept as its number here; TravexAnimation.Validate is the step that
    /// reports it.
    /// </summary>
    private static TravexClip ReadClip(JsonObject c, TravexAnimation anim, byte[]? texture)
    {
        var clip = new TravexClip
        {
            name = Text(c, "name"),
            length = Float(c, "length", 0f),
            fps = Int(c, "fps"),
            wrapMode = (TravexWrapMode)Int(c, "wrapMode"),
            pixelSegmentation = Int(c, "pixelSegmentation"),
            rootMotionEnabled = Bool(c, "rootMotionEnabled"),
            individualDifferenceEnabled = Bool(c, "individualDifferenceEnabled"),
            events = Objects(c, "events").Select(e => new TravexAnimEvent { frameIndex = Int(e, "frameIndex"), eventId = Int(e, "eventId") }).ToArray(),
        };
        int frames = Int(c, "frameCount");
        if (texture == null || frames == 0)
        {
            return clip;
        }
        // The frames live in the texture: a count it cannot hold is refused before anything is made for it.
        long pixels = texture.Length / TravexAnimation.BytesPerPixel;
        // The clip's last texel must lie inside the texture. For example, 30 frames of 20 bones
        // take 30 * 20 * 3 = 1800 texels; from texel 600 they end at 2400, which a texture of 2400
        // texels holds and one of 2399 does not.
        if (frames < 0 || anim.totalBonesNum <= 0 || clip.pixelSegmentation < 0
            || clip.pixelSegmentation + (long)frames * anim.totalBonesNum * TravexAnimation.PixelsPerBone > pixels)
        {
            throw new FormatException($"clip \"{clip.name}\": {frames} frames of {anim.totalBonesNum} bones from texel {clip.pixelSegmentation} do not fit a bone texture of {pixels} texels.");
        }
        clip.frames = new TravexFrame[frames];
        for (int f = 0; f < frames; f++)
        {
            clip.frames[f] = new TravexFrame { matrices = FrameMatrices(anim, clip.pixelSegmentation, f, texture) };
        }
        return clip;
    }

    /// <summary>The bone matrices of one frame from the texture bytes (none when the bytes do not reach that far).</summary>
    public static Matrix4x4[] FrameMatrices(TravexAnimation anim, int pixelSegmentation, int frame, byte[]? texture)
    {
        int bones = anim.totalBonesNum;
        // The frame's first texel: with 20 bones, a clip that starts at texel 600 has its frame 2
        // at 600 + 2 * 20 * 3 = 720.
        long first = pixelSegmentation + (long)frame * bones * TravexAnimation.PixelsPerBone;
        // The whole frame is checked once, in bytes, before the loops read it. Frame 2 of that
        // example needs (720 + 60) * 8 = 6240 bytes; a shorter buffer gives an empty array and no
        // exception.
        if (texture == null || bones <= 0 || first < 0 || (first + (long)bones * TravexAnimation.PixelsPerBone) * TravexAnimation.BytesPerPixel > texture.Length)
        {
            return Array.Empty<Matrix4x4>();
        }
        var result = new Matrix4x4[bones];
        for (int b = 0; b < bones; b++)
        {
            // The fourth row is not stored, so starting from identity supplies it as 0, 0, 0, 1.
            Matrix4x4 m = Matrix4x4.identity;
            for (int row = 0; row < 3; row++)
            {
                // One texel holds one row, and each column takes 2 bytes. In the example, row 2 of
                // bone 1 is texel 720 + 3 + 2 = 725, byte 5800, and its column 3 is at byte 5806.
                long at = (first + b * TravexAnimation.PixelsPerBone + row) * TravexAnimation.BytesPerPixel;
                for (int col = 0; col < 4; col++)
                {
                    m[row, col] = (float)BitConverter.ToHalf(texture, (int)at + col * 2);
                }
            }
            result[b] = m;
        }
        return result;
    }

    /// <summary>Writes one bone matrix (its first three rows) as half floats at texel <paramref name="pixel"/>.</summary>
    public static void PutMatrix(byte[] texture, long pixel, Matrix4x4 m)
    {
        // The caller must supply a buffer that reaches past texel pixel + 2, or AsSpan throws.
        // Half floats keep only about three significant decimal digits, so a matrix read back is
        // close to the one written, not equal. The fourth row is dropped.
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                BitConverter.TryWriteBytes(texture.AsSpan((int)((pixel + row) * TravexAnimation.BytesPerPixel + col * 2), 2), (Half)m[row, col]);
            }
        }
    }

    private static Mesh ReadMesh(JsonObject? m, string name)
    {
        var mesh = new Mesh { name = name };
        if (m == null)
        {
            return mesh;
        }
        // Vertices go in first, because the length and index checks below compare with
        // mesh.vertexCount.
        mesh.vertices = Vec3(FloatArray(m, "vertices"));
        Vector3[] normals = Vec3(FloatArray(m, "normals"));
        // Normals that are missing or do not match the vertices in number are skipped without an
        // exception.
        if (normals.Length == mesh.vertexCount)
        {
            mesh.normals = normals;
        }
        float[] c = FloatArray(m, "colors");
        // Four numbers a vertex: 10 vertices need exactly 40, and any other length leaves the
        // colors unset.
        if (c.Length == mesh.vertexCount * 4)
        {
            mesh.colors = Enumerable.Range(0, mesh.vertexCount).Select(i => new Color(c[i * 4], c[i * 4 + 1], c[i * 4 + 2], c[i * 4 + 3])).ToArray();
        }
        // The JSON keys map to the mesh channels that MeshNode took them from: boneIndices to uv3
        // and boneWeights to uv4. A list that does not give one pair for each vertex is passed
        // over.
        foreach ((string key, int channel) in new[] { ("uv", 0), ("boneIndices", 3), ("boneWeights", 4) })
        {
            Vector2[] v = Vec2(FloatArray(m, key));
            if (v.Length != mesh.vertexCount)
            {
                continue;
            }
            switch (channel)
            {
                case 0: mesh.uv = v; break;
                case 3: mesh.uv3 = v; break;
                default: mesh.uv4 = v; break;
            }
        }
        int[] triangles = Items(m, "triangles").Select(n => ToInt(n, "triangles")).ToArray();
        // Unlike the optional attributes, bad triangles stop the read. With 4 vertices, 0 1 2 0 2
        // 3 passes, while an index of 4 or a list of 5 indices raises the exception.
        if (triangles.Length % 3 != 0 || triangles.Any(i => i < 0 || i >= mesh.vertexCount))
        {
            throw new FormatException($"mesh \"{name}\": {triangles.Length} triangle indices, not whole triangles of its {mesh.vertexCount} vertices.");
        }
        mesh.triangles = triangles;
        // Mesh bounds are not stored, so they are computed from the vertices just read.
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Five decimals keep the text short at the cost of precision: 0.1234567 is stored as 0.12346,
    /// and 0.000001 as 0. Bindposes and bone weights are rounded this way too.
    /// </summary>
    private static JsonArray Floats(IEnumerable<float> values) =>
        new(values.Select(f => (JsonNode)JsonValue.Create(MathF.Round(f, 5))!).ToArray());

    // Strict readers of one member: missing gives the default, anything but the right kind of value is a FormatException.
    private static IEnumerable<JsonNode> Items(JsonObject o, string key) => o[key] switch
    {
        null => Array.Empty<JsonNode>(),
        JsonArray a => a.Select(n => n ?? throw new FormatException($"\"{key}\" holds a null.")),
        _ => throw new FormatException($"\"{key}\" is not an array."),
    };

    /// <summary>
    /// The query is lazy: an element of the wrong kind raises its exception only when the caller
    /// enumerates that far.
    /// </summary>
    private static IEnumerable<JsonObject> Objects(JsonObject o, string key) =>
        Items(o, key).Select(n => n as JsonObject ?? throw new FormatException($"\"{key}\" holds a value that is not an object."));

    private static float[] FloatArray(JsonObject o, string key) => Items(o, key).Select(n => ToFloat(n, key)).ToArray();

    /// <summary>
    /// The kind is checked first, so the string "5" does not pass as a number; the finite check
    /// refuses a literal too large for a double.
    /// </summary>
    private static double Number(JsonNode n, string key) =>
        n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d)
            ? d
            : throw new FormatException($"\"{key}\" is not a finite number.");

    private static float ToFloat(JsonNode n, string key)
    {
        // A finite double can still exceed a float: 1e39 becomes infinity in the cast and is
        // refused.
        float f = (float)Number(n, key);
        return float.IsFinite(f) ? f : throw new FormatException($"\"{key}\" is out of range.");
    }

    private static int ToInt(JsonNode n, string key)
    {
        // Going through double accepts whole numbers in any notation, such as 5.0 or 1e2, and
        // refuses 5.5. The range is tested before the cast, because casting a value outside it
        // would not give a meaningful int.
        double d = Number(n, key);
        return d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : throw new FormatException($"\"{key}\" is not a 32-bit integer.");
    }

    /// <summary>
    /// A JSON null reads as a null node, so it gives the default just as a missing member does.
    /// </summary>
    private static int Int(JsonObject o, string key, int missing = 0) => o[key] is JsonNode n ? ToInt(n, key) : missing;

    private static float Float(JsonObject o, string key, float missing) => o[key] is JsonNode n ? ToFloat(n, key) : missing;

    /// <summary>
    /// Numbers do not stand in for flags: 0 or 1 raises the exception.
    /// </summary>
    private static bool Bool(JsonObject o, string key) => o[key] switch
    {
        null => false,
        JsonValue v when v.GetValueKind() is JsonValueKind.True or JsonValueKind.False => v.GetValue<bool>(),
        _ => throw new FormatException($"\"{key}\" is not true or false."),
    };

    private static string Text(JsonObject o, string key)
    {
        if (o[key] is not JsonNode n)
        {
            return "";
        }
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            try
            {
                return v.GetValue<string>();
            }
            catch (InvalidOperationException e)
            {
                // A lone surrogate escape cannot become a string.
                throw new FormatException($"\"{key}\" is not a readable text: {e.Message}", e);
            }
        }
        throw new FormatException($"\"{key}\" is not a text.");
    }

    private static float[] V(Vector3 v) => new[] { v.x, v.y, v.z };

    private static float[] V2(Vector2 v) => new[] { v.x, v.y };

    /// <summary>
    /// Row by row: element 7 is row 1, column 3. ToMatrix uses the same order, so both must change
    /// together.
    /// </summary>
    private static float[] M(Matrix4x4 m) => Enumerable.Range(0, 16).Select(i => m[i / 4, i % 4]).ToArray();

    private static Matrix4x4 ToMatrix(float[] f)
    {
        Matrix4x4 m = Matrix4x4.identity;
        // Any other length, including the empty array of a missing bindpose, gives identity.
        if (f.Length == 16)
        {
            for (int i = 0; i < 16; i++)
            {
                m[i / 4, i % 4] = f[i];
            }
        }
        return m;
    }

    /// <summary>
    /// Only whole triples count: 7 numbers give 2 vectors and the last number is ignored.
    /// </summary>
    private static Vector3[] Vec3(float[] f) => Enumerable.Range(0, f.Length / 3).Select(i => new Vector3(f[i * 3], f[i * 3 + 1], f[i * 3 + 2])).ToArray();

    private static Vector2[] Vec2(float[] f) => Enumerable.Range(0, f.Length / 2).Select(i => new Vector2(f[i * 2], f[i * 2 + 1])).ToArray();
}
