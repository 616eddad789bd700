/*
 * Keeps one set of engine objects for many figures and limits how often it is refreshed while they
 * all ask for it. TravexPlayerMonoManager sets anim and mesh, then calls InitMaterials,
 * InitTexture and AddSphere, and calls Destroy when the last figure leaves. During play each
 * TravexPlayer calls Advance with its current material, and the culling group answers through
 * OnCullingStateChanged with visibility and distance band. The lists players and cullingBounds run
 * in parallel: entry i of both belongs to one figure.
 */
using Engine;

/// <summary>
/// What all figures of one baked animation and base material share: the mesh, the bone texture, the six
/// keyword variants of the material, the culling group with one sphere a figure, and a shared clock.
/// </summary>
public sealed class TravexPlayerResources
{
    /// <summary>
    /// The order must match the values of TravexMaterialState, since InitMaterials builds variant k
    /// from entry k and TravexPlayer picks it by state: entry 4 serves
    /// RootOff_BlendOn_CrossFadeRootOn.
    /// </summary>
    public static readonly string[] Keywords =
    {
        "ROOTON_BLENDOFF",
        "ROOTON_BLENDON_CROSSFADEROOTON",
        "ROOTON_BLENDON_CROSSFADEROOTOFF",
        "ROOTOFF_BLENDOFF",
        "ROOTOFF_BLENDON_CROSSFADEROOTON",
        "ROOTOFF_BLENDON_CROSSFADEROOTOFF",
    };

    public const string TextureName = "TravexTextureMatrix";

    public static readonly int TextureMatrixId = Shader.PropertyToID("_Travex_TextureMatrix");
    public static readonly int TextureSizeId = Shader.PropertyToID("_Travex_TextureSize_NumPixelsPerFrame");
    public static readonly int FrameIndexId = Shader.PropertyToID("_Travex_FrameIndex_PixelSegmentation");
    public static readonly int RootMotionId = Shader.PropertyToID("_Travex_RootMotion");
    public static readonly int FrameIndexCrossFadeId = Shader.PropertyToID("_Travex_FrameIndex_PixelSegmentation_Blend_CrossFade");
    public static readonly int RootMotionCrossFadeId = Shader.PropertyToID("_Travex_RootMotion_CrossFade");

    public TravexAnimation? anim;
    public Mesh? mesh;
    public Texture2D? texture;
    public readonly List<TravexPlayerMono> players = new();
    public CullingGroup? cullingGroup;
    public readonly TravexArrayList<BoundingSphere> cullingBounds = new(100);
    public TravexMaterial[]? mtrls;
    /// <summary>
    /// Together with the animation's guid this is the key by which the manager finds an existing
    /// set.
    /// </summary>
    internal Material? _originalMaterial;
    public readonly TravexExecuteOncePerFrame executeOncePerFrame = new();
    /// <summary>
    /// Sums the dt of whichever figure calls Advance first in a frame, so that figure's speed
    /// factors are included.
    /// </summary>
    private float _time;

    public float Time => _time;

    /// <summary>Makes the six variants of <paramref name="original"/>, each with its own keyword only.</summary>
    internal void InitMaterials(Material original)
    {
        if (mtrls != null)
        {
            return;
        }
        _originalMaterial = original;
        mtrls = new TravexMaterial[(int)TravexMaterialState.Count];
        for (int k = 0; k < mtrls.Length; k++)
        {
            var m = new Material(original) { name = Keywords[k] };
            for (int o = 0; o < Keywords.Length; o++)
            {
                if (o == k)
                {
                    m.EnableKeyword(Keywords[o]);
                }
                else
                {
                    m.DisableKeyword(Keywords[o]);
                }
            }
            mtrls[k] = new TravexMaterial { material = m };
        }
    }

    /// <summary>The bone texture from its raw half-float bytes: point filtered, no mipmaps, linear.</summary>
    internal void InitTexture(byte[] raw)
    {
        // The size comes from anim, which therefore has to be set before this call.
        if (texture != null || anim == null)
        {
            return;
        }
        texture = new Texture2D(anim.textureWidth, anim.textureHeight, TextureFormat.RGBAHalf, false, true)
        {
            name = TextureName,
            filterMode = FilterMode.Point,
            wrapMode = TextureWrapMode.Clamp,
        };
        texture.LoadRawTextureData(raw);
        // The second argument drops the readable copy in main memory after the upload, so the
        // pixels cannot be read or changed from here on.
        texture.Apply(false, true);
    }

    /// <summary>
    /// The first figure creates the group. Array and count are handed over on every add, so the
    /// group covers the new sphere even if the list has moved to another buffer.
    /// </summary>
    internal int AddSphere(TravexPlayerMono player)
    {
        players.Add(player);
        cullingBounds.Add(new BoundingSphere(player.transform.position, anim?.sphereRadius ?? 1f));
        if (cullingGroup == null)
        {
            cullingGroup = new CullingGroup();
            cullingGroup.onStateChanged = OnCullingStateChanged;
            cullingGroup.SetBoundingDistances(anim?.lodDistances ?? Array.Empty<float>());
            PointAtMainCamera();
        }
        cullingGroup.SetBoundingSpheres(cullingBounds.Buffer);
        cullingGroup.SetBoundingSphereCount(cullingBounds.Count);
        return players.Count - 1;
    }

    internal void RemoveSphere(int index)
    {
        // Both lists must lose the same index, or culling events would reach the wrong figure.
        players.RemoveAt(index);
        cullingBounds.RemoveAt(index);
        cullingGroup?.SetBoundingSphereCount(cullingBounds.Count);
    }

    /// <summary>The main camera is the group's camera and distance reference (found again while there is none).</summary>
    internal void PointAtMainCamera()
    {
        Camera? main = Camera.main;
        if (cullingGroup == null || main == null || cullingGroup.targetCamera == main)
        {
            return;
        }
        cullingGroup.targetCamera = main;
        cullingGroup.SetDistanceReferencePoint(main.transform);
    }

    private void OnCullingStateChanged(CullingGroupEvent e)
    {
        if (e.index < 0 || e.index >= players.Count)
        {
            return;
        }
        // The figure joins the list before its TravexPlayer is built, so an event can find none
        // yet.
        TravexPlayer? p = players[e.index].Player;
        if (p == null)
        {
            return;
        }
        if (e.isVisible)
        {
            p.visible = true;
            // The distance is a band number: with limits 10 and 20, a figure 15 away is in band 1
            // and shows the first reduced mesh. A hidden figure keeps the mesh it had.
            p.SelectMesh(e.currentDistance);
        }
        else
        {
            p.visible = false;
        }
    }

    /// <summary>
    /// Once a frame: the shared clock and every culling sphere; once a frame per material variant: the
    /// bone texture and its layout on that material.
    /// </summary>
    internal void Advance(float dt, Material material)
    {
        // During play the first caller in a frame does this work for all figures; outside play the
        // guard lets each call through, so the clock moves with every one.
        if (executeOncePerFrame.CanBeExecute())
        {
            executeOncePerFrame.MarkAsExecuted();
            _time += dt;
            float radius = anim?.sphereRadius ?? 1f;
            BoundingSphere[] spheres = cullingBounds.Buffer;
            for (int i = 0; i < players.Count && i < spheres.Length; i++)
            {
                // Written into the array the group already holds, so moved figures need no new
                // SetBoundingSpheres call.
                spheres[i] = new BoundingSphere(players[i].transform.position, radius);
            }
            PointAtMainCamera();
        }
        if (mtrls == null || texture == null || anim == null)
        {
            return;
        }
        foreach (TravexMaterial m in mtrls)
        {
            if (m.material != material)
            {
                continue;
            }
            // Each variant has its own guard, because figures of one set can use different
            // variants in the same frame.
            if (m.executeOncePerFrame.CanBeExecute())
            {
                m.executeOncePerFrame.MarkAsExecuted();
                material.SetTexture(TextureMatrixId, texture);
                material.SetVector(TextureSizeId, new Vector4(anim.textureWidth, anim.textureHeight, anim.totalBonesNum * TravexAnimation.PixelsPerBone, 0));
            }
            break;
        }
    }

    /// <summary>Releases everything: spheres, culling group, materials and texture.</summary>
    internal void Destroy()
    {
        // The mesh and the base material are left alone, as they came from the caller. With mtrls
        // null, a player still holding this set gets no material and ends its Update early.
        cullingBounds.Release();
        cullingGroup?.Dispose();
        cullingGroup = null;
        if (mtrls != null)
        {
            foreach (TravexMaterial m in mtrls)
            {
                EngineObject.DestroyImmediate(m.material);
            }
        }
        mtrls = null;
        EngineObject.DestroyImmediate(texture);
        texture = null;
        players.Clear();
    }
}
