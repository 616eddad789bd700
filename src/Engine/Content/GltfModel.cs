using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using GNode = SharpGLTF.Schema2.Node;
using NMatrix = System.Numerics.Matrix4x4;
using NQuat = System.Numerics.Quaternion;
using NVec3 = System.Numerics.Vector3;

namespace Engine;

/// <summary>
/// Reads a glTF 2.0 binary model (.glb) into an object tree (live in the active scene, or dormant as a
/// template, <see cref="LoadTemplate"/>): one object per node with its local
/// transform, a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> for plain meshes, a
/// <see cref="SkinnedMeshRenderer"/> (bones, bind poses, four weights a vertex) for skinned ones, and an
/// <see cref="Animation"/> component on the root holding one clip per animation (translation, rotation
/// and scale channels as linear curves per bone path). glTF is right-handed; the engine is
/// left-handed, so z is mirrored on the way in and triangles are turned round to keep their facing.
/// A clip's wrap mode comes from the animation's extras ("wrapMode": a mode name), else Loop. A second
/// texture coordinate set (TEXCOORD_1) becomes the mesh's lightmap coordinates (<see cref="Mesh.uv2"/>).
/// </summary>
public static class GltfModel
{
    private const uint GlbMagic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A; // "JSON"
    private const int GlbHeader = 12;
    private const int ChunkHeader = 8;

    /// <summary>How deep a model's node tree may go (skeletons are a few dozen levels; walks of the object tree recurse).</summary>
    public static int MaxNodeDepth = 256;

    /// <summary>How many times over the build may read the model's buffers (a mesh on several nodes is read for each).</summary>
    public static int ReadFactor = 4;

    /// <summary>
    /// Reads a model into the active scene; a file that is not a valid binary glTF, or whose content
    /// cannot be built, raises <see cref="InvalidDataException"/> naming <paramref name="name"/> and
    /// leaves no object behind.
    /// </summary>
    public static GameObject Load(byte[] glb, string name, Material? material = null) => Read(glb, name, material, dormant: false);

    /// <summary>
    /// Reads a model into a template (no steps run; copies of it are made by instantiating it, or by
    /// scene and template entries that name it); an unreadable file raises <see cref="InvalidDataException"/>
    /// as <see cref="Load"/> does.
    /// </summary>
    public static GameObject LoadTemplate(byte[] glb, string name, Material? material = null) => Read(glb, name, material, dormant: true);

    private static GameObject Read(byte[] glb, string name, Material? material, bool dormant)
    {
        CheckContainer(glb, name);
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The model {name} is not a readable binary glTF file: {e.Message}", e);
        }
        var budget = new ReadBudget(model, name);
        var root = dormant ? new GameObject(name, (Scene?)null) : new GameObject(name);
        try
        {
            Build(model, root, material, budget);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EngineObject.DestroyImmediate(root);
            if (e is InvalidDataException)
            {
                throw;
            }
            throw new InvalidDataException($"The model {name} cannot be built: {e.Message}", e);
        }
        return root;
    }

    /// <summary>
    /// The container's own sizes, before the reader allocates by them: the header's file length is the
    /// file's, and every chunk, the JSON chunk first, lies inside the file.
    /// </summary>
    private static void CheckContainer(byte[] glb, string name)
    {
        string? fault = null;
        if (glb.Length < GlbHeader + ChunkHeader || BinaryPrimitives.ReadUInt32LittleEndian(glb) != GlbMagic)
        {
            fault = "no binary glTF header";
        }
        else if (BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(8)) != (uint)glb.Length)
        {
            fault = $"the header gives a length of {BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(8))} for a file of {glb.Length} bytes";
        }
        else if (BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(GlbHeader + 4)) != JsonChunk)
        {
            fault = "the first chunk is not the JSON chunk";
        }
        else
        {
            for (long at = GlbHeader; at < glb.Length && fault == null; )
            {
                long length = at + ChunkHeader <= glb.Length ? BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan((int)at)) : -1;
                if (length < 0 || at + ChunkHeader + length > glb.Length)
                {
                    fault = $"the chunk at {at} reaches past the end of the file";
                }
                at += ChunkHeader + Math.Max(0, length);
            }
        }
        fault ??= NodeTreeFault(glb.AsMemory(GlbHeader + ChunkHeader, (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(GlbHeader))));
        if (fault != null)
        {
            throw new InvalidDataException($"The model {name} is not a readable binary glTF file: {fault}");
        }
    }

    /// <summary>
    /// Why the JSON's node tree cannot be read, or null: a node with two parents, or a tree deeper than
    /// <see cref="MaxNodeDepth"/> (a cycle counts as too deep). Checked before the model is parsed, whose
    /// own checks of long parent chains take time and memory by the square of their length.
    /// </summary>
    private static string? NodeTreeFault(ReadOnlyMemory<byte> json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("nodes", out JsonElement nodes)
                || nodes.ValueKind != JsonValueKind.Array)
            {
                return null;
            }
            int count = nodes.GetArrayLength();
            var parent = new int[count];
            Array.Fill(parent, -1);
            int index = 0;
            foreach (JsonElement node in nodes.EnumerateArray())
            {
                if (node.ValueKind == JsonValueKind.Object && node.TryGetProperty("children", out JsonElement children) && children.ValueKind == JsonValueKind.Array)
                {
                    foreach (JsonElement c in children.EnumerateArray())
                    {
                        if (c.TryGetInt32(out int child) && child >= 0 && child < count)
                        {
                            if (parent[child] >= 0)
                            {
                                return $"node {child} has two parents";
                            }
                            parent[child] = index;
                        }
                    }
                }
                index++;
            }
            // Depth by walking up from each node, remembering the depths found on the way.
            var depth = new int[count];
            var path = new List<int>();
            for (int n = 0; n < count; n++)
            {
                path.Clear();
                int at = n;
                while (at >= 0 && depth[at] == 0)
                {
                    path.Add(at);
                    if (path.Count > MaxNodeDepth)
                    {
                        return $"the node tree is deeper than {MaxNodeDepth} levels";
                    }
                    at = parent[at];
                }
                int d = at >= 0 ? depth[at] : 0;
                for (int i = path.Count - 1; i >= 0; i--)
                {
                    depth[path[i]] = ++d;
                    if (d > MaxNodeDepth)
                    {
                        return $"the node tree is deeper than {MaxNodeDepth} levels";
                    }
                }
            }
            return null;
        }
        catch (JsonException e)
        {
            return "the JSON chunk is not JSON: " + e.Message;
        }
        catch (InvalidOperationException e)
        {
            // A member name whose escapes are lone surrogates cannot be compared with "nodes".
            return "the JSON chunk holds a name that is not text: " + e.Message;
        }
    }

    /// <summary>
    /// What the build may read from the model's accessors: every accessor fits the model's buffers (one
    /// without a buffer view would be zeros made on the spot), and all reads together, an accessor counted
    /// each time a primitive, channel or skin reads it, stay within <see cref="ReadFactor"/> times the
    /// buffers, so memory stays a small multiple of the file whatever its counts say.
    /// </summary>
    private sealed class ReadBudget
    {
        private readonly string _name;
        private readonly long _bufferBytes;
        private long _left;

        public ReadBudget(ModelRoot model, string name)
        {
            _name = name;
            _bufferBytes = model.LogicalBuffers.Sum(b => (long)b.Content.Length);
            _left = ReadFactor * _bufferBytes;
            foreach (Accessor a in model.LogicalAccessors)
            {
                if (Bytes(a) > _bufferBytes)
                {
                    throw new InvalidDataException($"The model {name} is not a readable binary glTF file: accessor {a.LogicalIndex} holds {a.Count} items, more than its {_bufferBytes} bytes of buffers.");
                }
            }
        }

        /// <summary>The keys of a channel, each taken from the budget as it is read (<paramref name="bytesEach"/>: its time and value).</summary>
        public IEnumerable<T> Metered<T>(IEnumerable<T> keys, int bytesEach)
        {
            foreach (T key in keys)
            {
                Take(bytesEach);
                yield return key;
            }
        }

        /// <summary>Takes the reading of <paramref name="a"/> from the budget.</summary>
        public void Charge(Accessor? a)
        {
            if (a != null)
            {
                Take(Bytes(a));
            }
        }

        private void Take(long bytes)
        {
            _left -= bytes;
            if (_left < 0)
            {
                throw new InvalidDataException($"The model {_name} reads its {_bufferBytes} bytes of buffers more than {ReadFactor} times over.");
            }
        }

        private static long Bytes(Accessor a)
        {
            int components = a.Dimensions switch
            {
                DimensionType.SCALAR => 1,
                DimensionType.VEC2 => 2,
                DimensionType.VEC3 => 3,
                DimensionType.VEC4 or DimensionType.MAT2 => 4,
                DimensionType.MAT3 => 9,
                _ => 16,
            };
            int size = a.Encoding switch
            {
                EncodingType.BYTE or EncodingType.UNSIGNED_BYTE => 1,
                EncodingType.SHORT or EncodingType.UNSIGNED_SHORT => 2,
                _ => 4,
            };
            return (long)Math.Max(0, a.Count) * components * size;
        }
    }

    private static void Build(ModelRoot model, GameObject root, Material? material, ReadBudget budget)
    {
        var map = new Dictionary<GNode, Transform>();
        SharpGLTF.Schema2.Scene? scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault();
        if (scene != null)
        {
            foreach (GNode n in scene.VisualChildren)
            {
                BuildNode(n, root.transform, map);
            }
        }
        foreach (GNode n in map.Keys.ToList())
        {
            if (n.Mesh != null)
            {
                AttachMesh(n, map, root, material, budget);
            }
        }
        var clips = new List<AnimationClip>();
        foreach (SharpGLTF.Schema2.Animation a in model.LogicalAnimations)
        {
            clips.Add(ReadClip(a, map, root.transform, budget));
        }
        if (clips.Count > 0)
        {
            var anim = Add<Animation>(root);
            anim.playAutomatically = false;
            foreach (AnimationClip c in clips)
            {
                anim.AddClip(c, c.name);
            }
            anim.clip = clips[0];
            anim.clips = clips.ToArray();
        }
    }

    // A component added as its object is: with its steps on a live object, without on a template.
    private static T Add<T>(GameObject go) where T : Component =>
        go.isTemplate ? (T)go.AddComponentDormant(typeof(T)) : go.AddComponent<T>();

    private static void BuildNode(GNode n, Transform parent, Dictionary<GNode, Transform> map)
    {
        string name = string.IsNullOrEmpty(n.Name) ? "Node" + n.LogicalIndex : n.Name;
        GameObject go;
        if (parent.gameObject.isTemplate)
        {
            go = new GameObject(name, (Scene?)null);
            parent.AttachChildRaw(go.transform);
        }
        else
        {
            go = new GameObject(name);
            go.transform.SetParent(parent, false);
        }
        var local = n.LocalTransform.GetDecomposed();
        go.transform.localPosition = Pos(local.Translation);
        go.transform.localRotation = Rot(local.Rotation);
        go.transform.localScale = new Vector3(local.Scale.X, local.Scale.Y, local.Scale.Z);
        map[n] = go.transform;
        foreach (GNode c in n.VisualChildren)
        {
            BuildNode(c, go.transform, map);
        }
    }

    private static void AttachMesh(GNode n, Dictionary<GNode, Transform> map, GameObject root, Material? material, ReadBudget budget)
    {
        Mesh mesh = ReadMesh(n.Mesh!, budget);
        Transform host = map[n];
        if (n.Skin == null)
        {
            Add<MeshFilter>(host.gameObject).sharedMesh = mesh;
            Add<MeshRenderer>(host.gameObject).sharedMaterial = material;
            return;
        }
        // A skinned mesh ignores its node's transform: it lives in the model root's space.
        host.localPosition = Vector3.zero;
        host.localRotation = Quaternion.identity;
        host.localScale = Vector3.one;
        Skin skin = n.Skin;
        budget.Charge(skin.GetInverseBindMatricesAccessor());
        var bones = new Transform?[skin.JointsCount];
        var bind = new Matrix4x4[skin.JointsCount];
        for (int i = 0; i < skin.JointsCount; i++)
        {
            var (joint, inverseBind) = skin.GetJoint(i);
            bones[i] = map.TryGetValue(joint, out Transform? t) ? t : null;
            bind[i] = Mat(inverseBind);
        }
        mesh.bindposes = bind;
        var smr = Add<SkinnedMeshRenderer>(host.gameObject);
        smr.sharedMesh = mesh;
        smr.bones = bones;
        smr.rootBone = bones.FirstOrDefault();
        smr.sharedMaterial = material;
    }

    private static Mesh ReadMesh(SharpGLTF.Schema2.Mesh src, ReadBudget budget)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var uvs2 = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        var tris = new List<int>();
        foreach (MeshPrimitive p in src.Primitives)
        {
            foreach (Accessor a in p.VertexAccessors.Values)
            {
                budget.Charge(a);
            }
            budget.Charge(p.IndexAccessor);
            int start = verts.Count;
            var pos = p.GetVertexAccessor("POSITION")?.AsVector3Array();
            if (pos == null)
            {
                continue;
            }
            int count = pos.Count;
            foreach (NVec3 v in pos)
            {
                verts.Add(Pos(v));
            }
            var nrm = p.GetVertexAccessor("NORMAL")?.AsVector3Array();
            for (int i = 0; i < count; i++)
            {
                normals.Add(nrm != null && i < nrm.Count ? Pos(nrm[i]) : Vector3.up);
            }
            var uv = p.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            for (int i = 0; i < count; i++)
            {
                uvs.Add(uv != null && i < uv.Count ? new Vector2(uv[i].X, 1f - uv[i].Y) : Vector2.zero);
            }
            var uv2 = p.GetVertexAccessor("TEXCOORD_1")?.AsVector2Array();
            for (int i = 0; i < count && uv2 != null; i++)
            {
                uvs2.Add(i < uv2.Count ? new Vector2(uv2[i].X, 1f - uv2[i].Y) : Vector2.zero);
            }
            var col = p.GetVertexAccessor("COLOR_0")?.AsColorArray();
            for (int i = 0; i < count; i++)
            {
                colors.Add(col != null && i < col.Count ? new Color(col[i].X, col[i].Y, col[i].Z, col[i].W) : Color.white);
            }
            var joints = p.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var wts = p.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            if (joints != null && wts != null)
            {
                for (int i = 0; i < count; i++)
                {
                    var j = joints[i];
                    var w = wts[i];
                    weights.Add(new BoneWeight
                    {
                        boneIndex0 = (int)j.X, boneIndex1 = (int)j.Y, boneIndex2 = (int)j.Z, boneIndex3 = (int)j.W,
                        weight0 = w.X, weight1 = w.Y, weight2 = w.Z, weight3 = w.W,
                    });
                }
            }
            foreach (var (a, b, c) in p.GetTriangleIndices())
            {
                // Mirroring z flips the winding; swap two corners to keep the faces' facing.
                tris.Add(start + a);
                tris.Add(start + c);
                tris.Add(start + b);
            }
        }
        var mesh = new Mesh { name = string.IsNullOrEmpty(src.Name) ? "Mesh" : src.Name };
        mesh.vertices = verts.ToArray();
        mesh.normals = normals.ToArray();
        mesh.uv = uvs.ToArray();
        mesh.colors = colors.ToArray();
        if (uvs2.Count == verts.Count)
        {
            mesh.uv2 = uvs2.ToArray();
        }
        if (weights.Count == verts.Count)
        {
            mesh.boneWeights = weights.ToArray();
        }
        mesh.triangles = tris.ToArray();
        return mesh;
    }

    private static AnimationClip ReadClip(SharpGLTF.Schema2.Animation a, Dictionary<GNode, Transform> map, Transform root, ReadBudget budget)
    {
        var clip = new AnimationClip { name = string.IsNullOrEmpty(a.Name) ? "Take" + a.LogicalIndex : a.Name, wrapMode = WrapMode.Loop };
        if (a.Extras is JsonObject extras && extras["wrapMode"] is JsonValue mode && mode.TryGetValue(out string? text)
            && Enum.TryParse(text, true, out WrapMode parsed))
        {
            clip.wrapMode = parsed;
        }
        foreach (AnimationChannel ch in a.Channels)
        {
            if (ch.TargetNode == null || !map.TryGetValue(ch.TargetNode, out Transform? t))
            {
                continue;
            }
            string path = PathOf(t, root);
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation:
                {
                    var keys = ch.GetTranslationSampler()?.GetLinearKeys();
                    if (keys != null)
                    {
                        SetVector(clip, path, "localPosition", budget.Metered(keys, 16).Select(k => (k.Key, Pos(k.Value))).ToList());
                    }
                    break;
                }
                case PropertyPath.scale:
                {
                    var keys = ch.GetScaleSampler()?.GetLinearKeys();
                    if (keys != null)
                    {
                        SetVector(clip, path, "localScale", budget.Metered(keys, 16).Select(k => (k.Key, new Vector3(k.Value.X, k.Value.Y, k.Value.Z))).ToList());
                    }
                    break;
                }
                case PropertyPath.rotation:
                {
                    var keys = ch.GetRotationSampler()?.GetLinearKeys();
                    if (keys != null)
                    {
                        var read = budget.Metered(keys, 20).ToList();
                        float[] times = read.Select(k => k.Key).ToArray();
                        Quaternion[] q = read.Select(k => Rot(k.Value)).ToArray();
                        for (int i = 1; i < q.Length; i++)
                        {
                            // Keep neighbouring keys on the same side so component blending takes the short way.
                            if (Quaternion.Dot(q[i - 1], q[i]) < 0f)
                            {
                                q[i] = new Quaternion(-q[i].x, -q[i].y, -q[i].z, -q[i].w);
                            }
                        }
                        clip.SetCurve(path, typeof(Transform), "localRotation.x", AnimationClip.LinearCurve(times, q.Select(v => v.x).ToArray()));
                        clip.SetCurve(path, typeof(Transform), "localRotation.y", AnimationClip.LinearCurve(times, q.Select(v => v.y).ToArray()));
                        clip.SetCurve(path, typeof(Transform), "localRotation.z", AnimationClip.LinearCurve(times, q.Select(v => v.z).ToArray()));
                        clip.SetCurve(path, typeof(Transform), "localRotation.w", AnimationClip.LinearCurve(times, q.Select(v => v.w).ToArray()));
                    }
                    break;
                }
            }
        }
        clip.length = a.Duration;
        return clip;
    }

    private static void SetVector(AnimationClip clip, string path, string property, List<(float time, Vector3 value)> keys)
    {
        float[] times = keys.Select(k => k.time).ToArray();
        clip.SetCurve(path, typeof(Transform), property + ".x", AnimationClip.LinearCurve(times, keys.Select(k => k.value.x).ToArray()));
        clip.SetCurve(path, typeof(Transform), property + ".y", AnimationClip.LinearCurve(times, keys.Select(k => k.value.y).ToArray()));
        clip.SetCurve(path, typeof(Transform), property + ".z", AnimationClip.LinearCurve(times, keys.Select(k => k.value.z).ToArray()));
    }

    private static string PathOf(Transform t, Transform root)
    {
        var parts = new List<string>();
        for (Transform? c = t; c != null && c != root; c = c.parent)
        {
            parts.Add(c.name);
        }
        parts.Reverse();
        return string.Join("/", parts);
    }

    private static Vector3 Pos(NVec3 v) => new(v.X, v.Y, -v.Z);

    private static Quaternion Rot(NQuat q) => new(-q.X, -q.Y, q.Z, q.W);

    // Mirror in z on both sides: M' = S M S with S = diag(1, 1, -1). System.Numerics matrices are row-vector (M41.. is translation).
    private static Matrix4x4 Mat(NMatrix m)
    {
        var r = new Matrix4x4
        {
            m00 = m.M11, m01 = m.M21, m02 = -m.M31, m03 = m.M41,
            m10 = m.M12, m11 = m.M22, m12 = -m.M32, m13 = m.M42,
            m20 = -m.M13, m21 = -m.M23, m22 = m.M33, m23 = -m.M43,
            m30 = 0, m31 = 0, m32 = 0, m33 = 1,
        };
        return r;
    }
}
