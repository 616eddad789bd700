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
    /// <summary>Reads a model into the active scene; a file that is not a valid binary glTF raises <see cref="InvalidDataException"/>.</summary>
    public static GameObject Load(byte[] glb, string name, Material? material = null) => Read(glb, name, material, dormant: false);

    /// <summary>
    /// Reads a model into a template (no steps run; copies of it are made by instantiating it, or by
    /// scene and template entries that name it); an unreadable file raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static GameObject LoadTemplate(byte[] glb, string name, Material? material = null) => Read(glb, name, material, dormant: true);

    private static GameObject Read(byte[] glb, string name, Material? material, bool dormant)
    {
        ModelRoot model;
        try
        {
            model = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"The model {name} is not a readable binary glTF file: {e.Message}", e);
        }
        var root = dormant ? new GameObject(name, (Scene?)null) : new GameObject(name);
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
                AttachMesh(n, map, root, material);
            }
        }
        var clips = new List<AnimationClip>();
        foreach (SharpGLTF.Schema2.Animation a in model.LogicalAnimations)
        {
            clips.Add(ReadClip(a, map, root.transform));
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
        return root;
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

    private static void AttachMesh(GNode n, Dictionary<GNode, Transform> map, GameObject root, Material? material)
    {
        Mesh mesh = ReadMesh(n.Mesh!);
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

    private static Mesh ReadMesh(SharpGLTF.Schema2.Mesh src)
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

    private static AnimationClip ReadClip(SharpGLTF.Schema2.Animation a, Dictionary<GNode, Transform> map, Transform root)
    {
        var clip = new AnimationClip { name = string.IsNullOrEmpty(a.Name) ? "Take" + a.LogicalIndex : a.Name, wrapMode = WrapMode.Loop };
        string? mode = a.Extras?["wrapMode"]?.ToString();
        if (mode != null && Enum.TryParse(mode, true, out WrapMode parsed))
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
                    var keys = ch.GetTranslationSampler()?.GetLinearKeys().ToList();
                    if (keys != null)
                    {
                        SetVector(clip, path, "localPosition", keys.Select(k => (k.Key, Pos(k.Value))).ToList());
                    }
                    break;
                }
                case PropertyPath.scale:
                {
                    var keys = ch.GetScaleSampler()?.GetLinearKeys().ToList();
                    if (keys != null)
                    {
                        SetVector(clip, path, "localScale", keys.Select(k => (k.Key, new Vector3(k.Value.X, k.Value.Y, k.Value.Z))).ToList());
                    }
                    break;
                }
                case PropertyPath.rotation:
                {
                    var keys = ch.GetRotationSampler()?.GetLinearKeys().ToList();
                    if (keys != null)
                    {
                        float[] times = keys.Select(k => k.Key).ToArray();
                        Quaternion[] q = keys.Select(k => Rot(k.Value)).ToArray();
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
