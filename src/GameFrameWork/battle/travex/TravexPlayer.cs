/*
 * Drives one figure from a clip name to what is on screen. Play and CrossFade look the clip up and
 * hand it to Start, which resets the clip's time and records the clip it replaces. Update then
 * chooses the material variant, moves the time on and calls UpdateMaterial, which on a change of
 * frame writes the property block, moves joints, applies root motion and raises events, in that
 * order. The shared TravexPlayerResources are ticked along the way, and their culling callback
 * sets visibility and the mesh from outside. TravexPlayerMono supplies the time step, already
 * scaled by speed.
 */
using Engine;

/// <summary>
/// Plays the clips of a baked animation on one figure: keeps the clip time, picks the material variant
/// and hands the frame index (and root-motion and cross-fade data) to the figure's property block, moves
/// the bone joints, applies root motion and raises the clips' events. Main thread only.
/// </summary>
public sealed class TravexPlayer
{
    public delegate void OnAnimEvent(TravexPlayer player, int eventId);

    /// <summary>
    /// Sends the property block again on steps that stay on the same frame, where UpdateMaterial
    /// would otherwise leave the renderer alone.
    /// </summary>
    public bool isAlwayUpdateMaterialProperty;
    public readonly GameObject gameObject;
    public readonly Transform transform;
    public readonly MeshRenderer meshRenderer;
    public readonly MeshFilter meshFilter;
    /// <summary>
    /// Seconds into the playing clip. A looping clip lets it grow past the clip length, so
    /// FrameIndexAt receives the unwrapped value; a Once clip stops at the length.
    /// </summary>
    public float time;
    private float _timeDiff;
    /// <summary>
    /// Fade length in seconds. Zero or less means no fade, which also keeps BlendFactor from
    /// dividing by zero.
    /// </summary>
    public float crossFadeTime = -1f;
    public float crossFadeProgress;
    /// <summary>
    /// The lastPlayed pair describes the clip faded from, whose time runs on during the fade. The
    /// lastPlaying pair records the clip and frame handled by the latest step, and serves the test
    /// for a change of frame.
    /// </summary>
    public float lastPlayedTime;
    public TravexClip? lastPlayedClip;
    public int lastPlayingFrameIndex = -1;
    public TravexClip? lastPlayingClip;
    public TravexClip? playingClip;
    public readonly TravexPlayerResources res;
    private readonly MaterialPropertyBlock _mpb = new();
    /// <summary>
    /// Frame whose root motion was applied last, so that one frame does not move the figure twice.
    /// Setting -1 lets the next step apply its frame whatever the index.
    /// </summary>
    public int rootMotionFrameIndex = -1;
    private OnAnimEvent? _onAnimEvent;
    private bool _rootMotionEnabled;
    private TravexCullingMode _cullingMode = TravexCullingMode.CullUpdateTransforms;
    /// <summary>
    /// Written by the culling callback and false until it reports, so a new figure counts as culled
    /// unless its mode is AlwaysAnimate.
    /// </summary>
    public bool visible;
    private bool _lodEnabled = true;
    private int _lodBand;
    public bool isPlaying;
    public readonly List<TravexPlayerJoint> joints = new();

    public TravexPlayer(GameObject gameObject, TravexPlayerResources res)
    {
        this.gameObject = gameObject;
        transform = gameObject.transform;
        this.res = res;
        meshRenderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        meshFilter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        // Without a clip State gives RootOff_BlendOff, so the renderer starts on variant 3.
        // MaterialOf reads res, which therefore has to be set first.
        meshRenderer.sharedMaterial = MaterialOf(State());
        meshFilter.sharedMesh = res.mesh;
        BuildJoints();
    }

    public event OnAnimEvent onAnimEvent
    {
        add
        {
            // The lock keeps two threads that add or remove at once from losing each other's
            // change; RaiseEvents reads the field once, without it.
            lock (_mpb)
            {
                _onAnimEvent += value;
            }
        }
        remove
        {
            lock (_mpb)
            {
                _onAnimEvent -= value;
            }
        }
    }

    public float timeDiff => _timeDiff;

    public MaterialPropertyBlock mpb => _mpb;

    public string? PlayingClipName => playingClip?.name;

    public bool IsPlaying => isPlaying;

    public TravexWrapMode WrapMode => playingClip?.wrapMode ?? TravexWrapMode.Loop;

    public bool RootMotionEnabled
    {
        get => _rootMotionEnabled;
        set
        {
            _rootMotionEnabled = value;
            rootMotionFrameIndex = -1;
        }
    }

    public TravexCullingMode CullingMode
    {
        get => _cullingMode;
        set => _cullingMode = value;
    }

    public bool Visible => visible;

    public bool LODEnabled
    {
        get => _lodEnabled;
        set
        {
            _lodEnabled = value;
            SelectMesh(_lodBand);
        }
    }

    public Vector3 Position
    {
        get => transform.position;
        set => transform.position = value;
    }

    public Vector3 LocalPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }

    public List<TravexPlayerJoint> Joints => joints;

    /// <summary>The frame the playing clip shows now (0 without a clip).</summary>
    public int FrameIndex => playingClip?.FrameIndexAt(time) ?? 0;

    public bool IsTimeAtTheEndOfLoop => playingClip != null && FrameIndex == playingClip.FrameCount - 1;

    /// <summary>
    /// Read from the frame index, so it moves in steps: index 5 in a clip of 11 frames gives 5 / 10
    /// = 0.5, and a clip of one frame gives 0. Writing sets the time from the clamped fraction, and
    /// the figure follows at its next Update.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            if (playingClip == null)
            {
                return 0f;
            }
            int last = playingClip.FrameCount - 1;
            return last <= 0 ? 0f : (float)FrameIndex / last;
        }
        set
        {
            if (playingClip != null)
            {
                time = Mathf.Clamp01(value) * playingClip.length;
            }
        }
    }

    // ---- playing ----

    public void Play(string clipName, bool isResetTime, float timeDifference)
    {
        // An unknown name stops playback but keeps the old clip and time, so Resume can carry on
        // with them.
        TravexClip? clip = FindClip(clipName);
        if (clip == null)
        {
            isPlaying = false;
            return;
        }
        // A negative timeDifference leaves a running clip alone: the call is ignored if the same
        // clip is still playing, no reset is asked for and it is not a Once clip on its last
        // frame. With 0 or more, even a running clip starts over.
        if (timeDifference < 0f && clip == playingClip && !isResetTime && isPlaying && !OnceAtEnd())
        {
            return;
        }
        Start(clip, timeDifference);
    }

    /// <summary>
    /// Without a playing clip there is nothing to fade from, so the call becomes a plain Play. A
    /// different clip starts whatever timeDifference and isResetTime say; the same clip restarts
    /// under the conditions Play uses, and its fade length and progress are left as they are.
    /// </summary>
    public void CrossFade(string clipName, float fadeLength, bool isResetTime, float timeDifference)
    {
        if (playingClip == null)
        {
            Play(clipName, isResetTime, timeDifference);
            return;
        }
        TravexClip? clip = FindClip(clipName);
        if (clip == null)
        {
            isPlaying = false;
            return;
        }
        if (clip != playingClip)
        {
            crossFadeTime = fadeLength;
            crossFadeProgress = 0f;
            Start(clip, timeDifference);
        }
        else if (timeDifference >= 0f || OnceAtEnd() || isResetTime || !isPlaying)
        {
            Start(clip, timeDifference);
        }
    }

    public void Stop() => isPlaying = false;

    public void Resume()
    {
        if (playingClip != null)
        {
            isPlaying = true;
        }
    }

    private bool OnceAtEnd() => playingClip != null && playingClip.wrapMode == TravexWrapMode.Once && IsTimeAtTheEndOfLoop;

    private TravexClip? FindClip(string clipName)
    {
        TravexClip[]? clips = res.anim?.clips;
        if (clips == null)
        {
            return null;
        }
        foreach (TravexClip c in clips)
        {
            if (c.name == clipName)
            {
                return c;
            }
        }
        return null;
    }

    /// <summary>
    /// The outgoing clip and time are saved before they are overwritten, because a fade goes on
    /// sampling them. Frame index -1 makes the next step count as a change of frame, even when the
    /// same clip restarts, and brings events on frame 0 into range.
    /// </summary>
    private void Start(TravexClip clip, float timeDifference)
    {
        lastPlayedClip = playingClip;
        lastPlayingFrameIndex = -1;
        lastPlayedTime = time;
        isPlaying = true;
        playingClip = clip;
        rootMotionFrameIndex = -1;
        time = 0f;
        // A negative difference is replaced by the clip length less the shared clock: length 2 at
        // clock 5 gives -3.
        _timeDiff = timeDifference >= 0f ? timeDifference : clip.length - res.Time;
    }

    // ---- per frame ----

    /// <summary>Advances the playing clip by <paramref name="dt"/> seconds and shows it.</summary>
    public void Update(float dt)
    {
        TravexClip? clip = playingClip;
        if (!isPlaying || clip == null)
        {
            return;
        }
        // The variant follows the state before this step's dt is added. Without a material, as
        // after the resources are destroyed, the step ends with the time unchanged.
        Material? material = MaterialOf(State());
        if (material == null)
        {
            return;
        }
        if (meshRenderer.sharedMaterial != material)
        {
            meshRenderer.sharedMaterial = material;
        }
        switch (clip.wrapMode)
        {
            // Loop adds dt before showing, so a fresh clip first shows time dt. Once shows first
            // and adds afterwards, so time 0 is seen, and the sum is capped at the clip length.
            case TravexWrapMode.Loop:
                time += dt;
                UpdateMaterial(dt, material);
                break;
            case TravexWrapMode.Once:
                if (time < clip.length)
                {
                    UpdateMaterial(dt, material);
                    time = MathF.Min(time + dt, clip.length);
                }
                else
                {
                    time = clip.length;
                    UpdateMaterial(dt, material);
                }
                break;
            default:
                // TravexPlayerMono.StaticUpdate catches and logs this, so the other figures still
                // advance.
                throw new NotImplementedException($"The wrap mode {(int)clip.wrapMode} of clip \"{clip.name}\" is not supported.");
        }
        // Added after the step is shown, so a fade opens at weight 0: with a length of 0.5 and
        // steps of 0.25, three steps see 0, 0.5 and 1, and the fourth is past the fade.
        crossFadeProgress += dt;
        lastPlayedTime += dt;
    }

    private bool IsCrossFading => lastPlayedClip != null && crossFadeTime > 0f && crossFadeProgress <= crossFadeTime;

    private float BlendFactor => Mathf.Clamp01(crossFadeProgress / crossFadeTime);

    /// <summary>
    /// Samples the outgoing clip at its own running time. A finished Once clip holds its last
    /// frame, and Max keeps an empty one at 0.
    /// </summary>
    private int CrossFadeFrameIndex()
    {
        TravexClip? last = lastPlayedClip;
        if (last == null)
        {
            return 0;
        }
        if (last.wrapMode == TravexWrapMode.Once && lastPlayedTime >= last.length)
        {
            return Math.Max(0, last.FrameCount - 1);
        }
        return last.FrameIndexAt(lastPlayedTime);
    }

    private bool RootOn => playingClip != null && playingClip.rootMotionEnabled && _rootMotionEnabled;

    /// <summary>
    /// Root motion of the clip faded from is judged by that clip alone, not by RootMotionEnabled.
    /// Fading from a clip with root motion to one without gives RootOff_BlendOn_CrossFadeRootOn,
    /// value 4.
    /// </summary>
    private TravexMaterialState State()
    {
        bool fading = IsCrossFading;
        bool lastRoot = lastPlayedClip?.rootMotionEnabled == true;
        if (RootOn)
        {
            return fading ? (lastRoot ? TravexMaterialState.RootOn_BlendOn_CrossFadeRootOn : TravexMaterialState.RootOn_BlendOn_CrossFadeRootOff) : TravexMaterialState.RootOn_BlendOff;
        }
        return fading ? (lastRoot ? TravexMaterialState.RootOff_BlendOn_CrossFadeRootOn : TravexMaterialState.RootOff_BlendOn_CrossFadeRootOff) : TravexMaterialState.RootOff_BlendOff;
    }

    private Material? MaterialOf(TravexMaterialState state)
    {
        TravexMaterial[]? m = res.mtrls;
        return m != null && (int)state < m.Length ? m[(int)state].material : null;
    }

    /// <summary>
    /// A step that stays on the same frame of the same clip just ticks the shared resources; fade
    /// weight, joints, root motion and events wait for the next change of frame.
    /// </summary>
    private void UpdateMaterial(float dt, Material material)
    {
        TravexClip clip = playingClip!;
        int i = clip.FrameIndexAt(time);
        if (lastPlayingClip == clip && lastPlayingFrameIndex == i)
        {
            res.Advance(dt, material);
            if (isAlwayUpdateMaterialProperty)
            {
                meshRenderer.SetPropertyBlock(_mpb);
            }
            return;
        }
        bool fading = IsCrossFading;
        int j = fading ? CrossFadeFrameIndex() : -1;
        TravexFrame? fadeFrame = fading && lastPlayedClip != null && j < lastPlayedClip.frames.Length ? lastPlayedClip.frames[j] : null;
        float b = fading ? BlendFactor : 1f;
        TravexFrame? frame = i < clip.frames.Length ? clip.frames[i] : null;
        // A culled figure skips the property block and its joints. Its root motion still runs, so
        // that it keeps travelling, unless the mode is CullCompletely; events are raised either
        // way.
        bool culled = !visible && _cullingMode != TravexCullingMode.AlwaysAnimate;
        if (!culled)
        {
            res.Advance(dt, material);
            WriteFrame(clip, i, frame, fading, j, fadeFrame, b);
            meshRenderer.SetPropertyBlock(_mpb);
            MoveJoints(frame);
        }
        else
        {
            // A group made before the scene had its camera sees nothing until it is pointed at one.
            res.PointAtMainCamera();
        }
        if (!culled || _cullingMode != TravexCullingMode.CullCompletely)
        {
            RootMotion(i, frame, fadeFrame, b);
        }
        // Has to come before the two assignments below, because RaiseFirst takes the old
        // lastPlayingFrameIndex as the lower end of its range.
        RaiseEvents(clip, i, fading ? lastPlayedClip : null, j);
        lastPlayingFrameIndex = i;
        lastPlayingClip = clip;
    }

    /// <summary>
    /// In the vectors x is the frame index, y the clip's pixelSegmentation and, for the clip faded
    /// from, z the weight of the playing clip. The root matrices are written under the conditions
    /// by which State picks a variant, so the two must change together.
    /// </summary>
    private void WriteFrame(TravexClip clip, int i, TravexFrame? frame, bool fading, int j, TravexFrame? fadeFrame, float b)
    {
        int root = res.anim?.rootBoneIndex ?? 0;
        _mpb.SetVector(TravexPlayerResources.FrameIndexId, new Vector4(i, clip.pixelSegmentation, 0, 0));
        if (RootOn && frame != null)
        {
            _mpb.SetMatrix(TravexPlayerResources.RootMotionId, frame.RootMotionInv(root));
        }
        if (fading && lastPlayedClip != null)
        {
            if (lastPlayedClip.rootMotionEnabled && fadeFrame != null)
            {
                _mpb.SetMatrix(TravexPlayerResources.RootMotionCrossFadeId, fadeFrame.RootMotionInv(root));
            }
            _mpb.SetVector(TravexPlayerResources.FrameIndexCrossFadeId, new Vector4(j, lastPlayedClip.pixelSegmentation, b, 0));
        }
    }

    private void MoveJoints(TravexFrame? frame)
    {
        if (joints.Count == 0 || frame == null || res.anim == null)
        {
            return;
        }
        // Joints whose objects were destroyed elsewhere leave the list before their transforms are
        // touched.
        joints.RemoveAll(j => j == null || j.gameObject == null);
        TravexBone[] bones = res.anim.bones;
        foreach (TravexPlayerJoint joint in joints)
        {
            int bi = joint.boneIndex;
            if (bi < 0 || bi >= bones.Length || bi >= frame.matrices.Length)
            {
                continue;
            }
            // Read from right to left: BindposeInv places the bone in the bind pose, and the frame
            // matrix carries it on to the animated pose in model space.
            Matrix4x4 m = frame.matrices[bi] * bones[bi].BindposeInv;
            // With root motion on, the figure's own transform carries the root's movement, so it
            // is taken out here; otherwise the joints would move twice.
            if (RootOn)
            {
                m = frame.RootMotionInv(res.anim.rootBoneIndex) * m;
            }
            joint.transform.localPosition = m.MultiplyPoint(Vector3.zero);
            // Turns the x axis onto the bone's direction by the shortest way; roll about that axis
            // does not enter.
            joint.transform.localRotation = Quaternion.FromToRotation(Vector3.right, m.MultiplyVector(Vector3.right));
        }
    }

    /// <summary>
    /// During a fade both clips move the figure, but the playing clip alone turns it: at b = 0.25
    /// the outgoing step counts 0.75 and the new one 0.25.
    /// </summary>
    private void RootMotion(int i, TravexFrame? frame, TravexFrame? fadeFrame, float b)
    {
        if (!RootOn || i == rootMotionFrameIndex || frame == null)
        {
            return;
        }
        rootMotionFrameIndex = i;
        if (fadeFrame != null)
        {
            ApplyRootFrame(fadeFrame, 1f - b, rotate: false);
        }
        ApplyRootFrame(frame, b, rotate: true);
    }

    /// <summary>
    /// The shift uses the facing from before this frame's turn, so position must come first. A
    /// length of 0.2 at weight 0.75 moves 0.15; the turn is not weighted.
    /// </summary>
    private void ApplyRootFrame(TravexFrame f, float weight, bool rotate)
    {
        transform.position += f.rootMotionDeltaPositionQ * transform.forward * f.rootMotionDeltaPositionL * weight;
        if (rotate)
        {
            transform.rotation *= f.rootMotionDeltaRotation;
        }
    }

    private void RaiseEvents(TravexClip clip, int i, TravexClip? previous, int j)
    {
        // The local copy fixes the set of listeners for this step, even if one unsubscribes while
        // being called.
        OnAnimEvent? listeners = _onAnimEvent;
        if (listeners == null)
        {
            return;
        }
        RaiseFirst(clip, i, listeners);
        if (previous != null)
        {
            RaiseFirst(previous, j, listeners);
        }
    }

    /// <summary>
    /// Raises the first event in array order that lies after the last handled frame and not beyond
    /// index: going from frame 3 to 6, an event on 4 qualifies and one on 3 does not. The return
    /// limits each call to one event.
    /// </summary>
    private void RaiseFirst(TravexClip clip, int index, OnAnimEvent listeners)
    {
        foreach (TravexAnimEvent e in clip.events)
        {
            if (lastPlayingFrameIndex < e.frameIndex && e.frameIndex <= index)
            {
                listeners(this, e.eventId);
                return;
            }
        }
    }

    // ---- level of detail and joints ----

    /// <summary>Shows the mesh of distance band <paramref name="band"/> (the full mesh with level of detail off).</summary>
    internal void SelectMesh(int band)
    {
        // Kept even with level of detail off, so that switching it on applies the current band.
        _lodBand = band;
        Mesh? mesh = res.mesh;
        Mesh?[] lods = res.anim?.lodMeshes ?? Array.Empty<Mesh?>();
        if (_lodEnabled && band > 0 && lods.Length > 0)
        {
            // Band 0 is the full mesh, so band 1 maps to entry 0. Farther bands share the last
            // entry: with two meshes band 3 gives Min(2, 1) = 1. A null entry falls back to the
            // full mesh.
            mesh = lods[Math.Min(band - 1, lods.Length - 1)] ?? res.mesh;
        }
        if (meshFilter.sharedMesh != mesh)
        {
            meshFilter.sharedMesh = mesh;
        }
    }

    private void BuildJoints()
    {
        TravexBone[] bones = res.anim?.bones ?? Array.Empty<TravexBone>();
        var found = new List<TravexPlayerJoint>(gameObject.GetComponentsInChildren<TravexPlayerJoint>(true));
        for (int b = 0; b < bones.Length; b++)
        {
            TravexBone bone = bones[b];
            if (!bone.isExposed)
            {
                continue;
            }
            // An existing joint with the bone's GUID is reused, so whatever hangs on it stays
            // attached. Taking it out of found leaves there the joints that no exposed bone
            // claimed.
            TravexPlayerJoint? joint = found.Find(j => j.boneGUID == bone.guid);
            if (joint != null)
            {
                found.Remove(joint);
            }
            else
            {
                var go = new GameObject(bone.name);
                go.transform.SetParent(transform, false);
                go.transform.localPosition = Vector3.zero;
                go.transform.localScale = Vector3.one;
                joint = go.AddComponent<TravexPlayerJoint>();
            }
            // The index stored here is the one MoveJoints uses for both the bones and the frame's
            // matrices.
            joint.Init(b, bone.guid);
            joints.Add(joint);
        }
        if (!Application.isPlaying)
        {
            return;
        }
        foreach (TravexPlayerJoint stale in found)
        {
            // Destroying a joint object would destroy its children too, so they move to the figure
            // first. ToArray is needed because SetParent changes the child list being walked.
            foreach (Transform child in stale.transform.Cast<Transform>().ToArray())
            {
                child.SetParent(transform, false);
                child.localPosition = Vector3.zero;
            }
            EngineObject.DestroyImmediate(stale.gameObject);
        }
    }
}
