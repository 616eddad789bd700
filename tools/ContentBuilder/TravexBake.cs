using Engine;

namespace ContentBuilder;

/// <summary>
/// Bakes the sample figures for GPU skinning: every clip sampled at <see cref="Fps"/> into bone matrices
/// in a half-float texture ("{name}_travex.bytes"), and the asset with the figure's mesh (two bones a
/// vertex) and its low-detail mesh for figures from <see cref="LodDistance"/> away as "{name}_travex.json",
/// both beside the figures' models. The figures' clips are renamed after
/// the soldier motions they play; "attack" carries event 2 at its middle (the blow) and event 1 at its
/// last frame (back to standing).
/// </summary>
public static class TravexBake
{
    public const int Fps = 30;

    public const int TextureWidth = 256;

    /// <summary>From this distance to the camera on, figures show their low-detail mesh.</summary>
    public const float LodDistance = 20f;

    /// <summary>Figure clip -> (baked clip name, wrap mode).</summary>
    public static readonly (string from, string to, TravexWrapMode wrap)[] Clips =
    {
        ("idle", "stand", TravexWrapMode.Loop),
        ("walk", "run", TravexWrapMode.Loop),
        ("attack", "attack", TravexWrapMode.Once),
        ("die", "die", TravexWrapMode.Once),
        ("cheer", "win", TravexWrapMode.Loop),
    };

    public static string JsonPath(string figure) => FigureModels.Folder + "/" + figure + "_travex.json";

    public static string TexturePath(string figure) => FigureModels.Folder + "/" + figure + "_travex.bytes";

    internal static void WriteAll(OutputFolder app)
    {
        foreach (string name in FigureModels.Names)
        {
            (string json, byte[] texture) = Bake(name);
            app.Write(JsonPath(name), System.Text.Encoding.UTF8.GetBytes(json));
            app.Write(TexturePath(name), texture);
        }
    }

    /// <summary>One figure's asset text and bone texture bytes.</summary>
    public static (string json, byte[] texture) Bake(string figure)
    {
        // Drawn with the faces seen from behind left out: the full mesh's limbs are closed at their ends.
        GameObject root = GltfModel.Load(FigureModels.Build(figure, closedEnds: true), figure);
        try
        {
            SkinnedMeshRenderer smr = root.GetComponentInChildren<SkinnedMeshRenderer>(true)
                ?? throw new InvalidDataException($"The figure \"{figure}\" has no skinned mesh.");
            Animation animation = root.GetComponent<Animation>() ?? throw new InvalidDataException($"The figure \"{figure}\" has no clips.");
            Mesh source = smr.sharedMesh ?? throw new InvalidDataException($"The figure \"{figure}\" has no mesh.");
            Transform?[] bones = smr.bones;
            Matrix4x4[] bindposes = source.bindposes;
            var anim = new TravexAnimation
            {
                guid = "travex-" + figure,
                name = figure,
                totalBonesNum = bones.Length,
                rootBoneIndex = 0,
                textureWidth = TextureWidth,
            };
            anim.bones = bones.Select((b, i) => new TravexBone
            {
                name = b?.name ?? "bone" + i,
                guid = figure + "/" + (b?.name ?? "bone" + i),
                bindpose = i < bindposes.Length ? bindposes[i] : Matrix4x4.identity,
                parentBoneIndex = b?.parent == null ? -1 : Array.IndexOf(bones, b.parent),
            }).ToArray();
            for (int i = 0; i < anim.bones.Length; i++)
            {
                anim.bones[i].childrenBonesIndices = Enumerable.Range(0, anim.bones.Length).Where(c => anim.bones[c].parentBoneIndex == i).ToArray();
            }

            // Each frame starts from the rest pose, so bones one clip leaves alone do not keep another's pose.
            Transform[] all = root.GetComponentsInChildren<Transform>(true);
            (Vector3 p, Quaternion r, Vector3 s)[] rest = all.Select(t => (t.localPosition, t.localRotation, t.localScale)).ToArray();
            var clips = new List<TravexClip>();
            var frames = new List<Matrix4x4[]>();
            int pixel = 0;
            foreach ((string from, string to, TravexWrapMode wrap) in Clips)
            {
                AnimationClip? clip = animation.GetClip(from) ?? animation.clips.FirstOrDefault(c => c.name == from);
                if (clip == null)
                {
                    continue;
                }
                var baked = new TravexClip { name = to, length = clip.length, fps = Fps, wrapMode = wrap, pixelSegmentation = pixel };
                int count = baked.FrameCount;
                baked.frames = new TravexFrame[count];
                for (int f = 0; f < count; f++)
                {
                    for (int t = 0; t < all.Length; t++)
                    {
                        all[t].localPosition = rest[t].p;
                        all[t].localRotation = rest[t].r;
                        all[t].localScale = rest[t].s;
                    }
                    clip.SampleAnimation(root, (float)f / Fps);
                    Matrix4x4[] m = SkinMatrices(smr, bones, bindposes);
                    baked.frames[f] = new TravexFrame { matrices = m };
                    frames.Add(m);
                }
                if (to == "attack" && count > 1)
                {
                    baked.events = new[]
                    {
                        new TravexAnimEvent { frameIndex = count / 2, eventId = 2 },
                        new TravexAnimEvent { frameIndex = count - 1, eventId = 1 },
                    };
                }
                pixel += count * bones.Length * TravexAnimation.PixelsPerBone;
                clips.Add(baked);
            }
            anim.clips = clips.ToArray();
            anim.textureHeight = Math.Max(1, (pixel + TextureWidth - 1) / TextureWidth);
            var texture = new byte[anim.textureWidth * anim.textureHeight * TravexAnimation.BytesPerPixel];
            long at = 0;
            foreach (Matrix4x4[] frame in frames)
            {
                foreach (Matrix4x4 m in frame)
                {
                    TravexAnimationFile.PutMatrix(texture, at, m);
                    at += TravexAnimation.PixelsPerBone;
                }
            }

            Mesh mesh = TwoBoneMesh(source);
            anim.lodMeshes = new Mesh?[] { LowDetailMesh(figure) };
            anim.lodDistances = new[] { LodDistance };
            anim.bounds = mesh.bounds;
            anim.sphereRadius = Math.Max(0.5f, mesh.bounds.extents.magnitude);
            return (TravexAnimationFile.Write(anim, mesh), texture);
        }
        finally
        {
            EngineObject.DestroyImmediate(root);
        }
    }

    /// <summary>The low-detail figure's mesh (same skeleton, so the same bone texture skins it).</summary>
    private static Mesh LowDetailMesh(string figure)
    {
        GameObject low = GltfModel.Load(FigureModels.Build(figure, lowDetail: true), figure + "_low");
        try
        {
            Mesh source = low.GetComponentInChildren<SkinnedMeshRenderer>(true)?.sharedMesh
                ?? throw new InvalidDataException($"The low-detail figure \"{figure}\" has no skinned mesh.");
            return TwoBoneMesh(source);
        }
        finally
        {
            EngineObject.DestroyImmediate(low);
        }
    }

    /// <summary>Per bone: the figure's mesh space (unscaled) from bind-pose mesh space, at the current pose.</summary>
    private static Matrix4x4[] SkinMatrices(SkinnedMeshRenderer smr, Transform?[] bones, Matrix4x4[] bindposes)
    {
        Transform t = smr.transform;
        Matrix4x4 toLocal = Matrix4x4.TRS(t.position, t.rotation, Vector3.one).inverse;
        var m = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++)
        {
            Transform? bone = bones[b];
            Matrix4x4 bp = b < bindposes.Length ? bindposes[b] : Matrix4x4.identity;
            m[b] = bone == null ? Matrix4x4.identity : toLocal * bone.localToWorldMatrix * bp;
        }
        return m;
    }

    /// <summary>The mesh with each vertex's two strongest bones: indices in uv3, weights (summing to 1) in uv4.</summary>
    private static Mesh TwoBoneMesh(Mesh source)
    {
        BoneWeight[] weights = source.boneWeights;
        var indices = new Vector2[source.vertexCount];
        var w = new Vector2[source.vertexCount];
        for (int i = 0; i < weights.Length && i < indices.Length; i++)
        {
            var pairs = new[]
            {
                (weights[i].boneIndex0, weights[i].weight0), (weights[i].boneIndex1, weights[i].weight1),
                (weights[i].boneIndex2, weights[i].weight2), (weights[i].boneIndex3, weights[i].weight3),
            }.OrderByDescending(p => p.Item2).Take(2).ToArray();
            float sum = pairs[0].Item2 + pairs[1].Item2;
            indices[i] = new Vector2(pairs[0].Item1, pairs[1].Item1);
            w[i] = sum > 0f ? new Vector2(pairs[0].Item2 / sum, pairs[1].Item2 / sum) : new Vector2(1f, 0f);
        }
        var mesh = new Mesh
        {
            vertices = source.vertices,
            normals = source.normals,
            colors = source.colors,
            uv = source.uv,
            uv3 = indices,
            uv4 = w,
            triangles = source.triangles,
        };
        mesh.RecalculateBounds();
        return mesh;
    }
}
