/*
 * Plays a skinned model as a flipbook of baked meshes. Awake sets everything up in a fixed order:
 * BakeAll fills the shared caches, BindNodes picks out this instance's bone lists, BuildRenderer
 * makes the plain renderer, and the source parts are destroyed after that. From then on
 * ThreadUpdate turns elapsed time into a mesh index, and FrameUpdate stores the mesh, the node
 * poses and the due event messages in fields. CustomUpdate copies those fields to the scene and
 * raises onAnimEvent. ChangeMotion chooses the clip key that the next step looks up.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Engine;
using GameFrameWork;

/// <summary>
/// A cheap crowd figure: at creation every clip of the model's legacy clip component is sampled at a fixed
/// step and the skinned mesh is baked into one static mesh per step, into a process-wide cache keyed by
/// model and clip that later instances of the same model reuse; nodes that follow a bone are baked as
/// one local position and rotation per step. The skinning parts are then thrown away and playback swaps
/// the baked meshes into a plain mesh renderer. Time advances on the shared worker thread; the mesh swap,
/// the bound nodes and the animation events are applied on the main thread.
/// <para>
/// Locks: each component guards its playback state with its own lock, the three caches are guarded by
/// one process-wide lock; a holder of both takes the component's lock first. Worker-side warnings go to
/// the console through the main thread, once per clip.
/// </para>
/// </summary>
public class DynamicBakeMesh : ThreadMonoBehavior
{
    /// <summary>
    /// Raised from CustomUpdate after the component's lock is released, with at most one message
    /// per call.
    /// </summary>
    public delegate void OnAnimEvent(DynamicBakeMesh sender, string message);

    public const string ClipMissingError = "Unable to get clip '{0}'";
    public const string NodeOutsideWarning = "绑定的骨骼节点并不属于动画对象";
    public const string WrapModeWarningHead = "DynamicBakeMesh 还没有处理动画的";
    public const string WrapModeWarningTail = "模式，默认当作了WrapMode.Once处理，请添加功能处理！";

    private static readonly object CacheGate = new();

    /// <summary>
    /// Keyed by model and clip joined with "@", such as "soldier@stand". The list index is the step
    /// number, so at a step of 0.033 s the mesh at index 10 shows the pose at 0.33 s.
    /// </summary>
    internal static readonly Dictionary<string, List<Mesh>> _bakeMeshCache = new();
    /// <summary>
    /// Keyed by model, then node name, then clip. Names stand in for Transforms because another
    /// instance of the model has its own Transforms but can find the data by name.
    /// </summary>
    internal static readonly Dictionary<string, Dictionary<string, Dictionary<string, List<Vector3>>>> _bindBonePosCache = new();
    internal static readonly Dictionary<string, Dictionary<string, Dictionary<string, List<Quaternion>>>> _bindBoneDirCache = new();

    // Clip keys whose unsupported wrap mode was already reported.
    private static readonly HashSet<string> WarnedWrapClips = new();

    /// <summary>
    /// The model part of every cache key. Instances that share this value share baked meshes and
    /// bone lists, so it has to be set before Awake and must differ between different models.
    /// </summary>
    public string curAnimationName = "";
    /// <summary>
    /// Seconds between baked steps. Baking uses it to place the samples and playback divides by it
    /// to find the index, so it should keep its value after Awake. At 0 or less no mesh is baked.
    /// </summary>
    public float bakeOneFrameTime = 0.033f;
    public float movieSpeedPercent = 1f;
    public bool isIgnoreTimeScale;
    public GameObject[]? destoryList;
    /// <summary>
    /// Keyed by the bare motion name; a motion without an entry plays at factor 1.
    /// </summary>
    public DictionaryKStringVFloat _motionNormalSpeed = new();
    /// <summary>
    /// Keyed by the full "model@motion" key, unlike the speeds above. The inner key is the mesh
    /// index at which the message falls due.
    /// </summary>
    public DictionaryKStringVDictionaryKIntVString _animationEvent = new();
    /// <summary>
    /// Maps each node to the bone it follows. It is read during Awake only: BindNodes empties it
    /// and sets it to null.
    /// </summary>
    public DictionaryKTransVTrans? _bindBoneNode = new();

    private readonly object _lock = new();
    [SerializeField] private string _curMotionName = "stand";
    private string _curPlayClipName = "";
    private int _curFrameIndex;
    /// <summary>
    /// The key of the mesh last chosen, kept apart from _curPlayClipName because ChangeMotion
    /// changes that one before a mesh of the new clip has been picked.
    /// </summary>
    private string? _shownClipKey;
    private WrapMode _curWrapMode = WrapMode.Default;
    private float _curClipMaxPlayTime;
    private float _frameTimeCount;
    private float _curMotionSpeed = 1f;
    /// <summary>
    /// Filled per instance, even when the meshes come from the cache, since the cache holds no wrap
    /// modes.
    /// </summary>
    private readonly Dictionary<string, WrapMode> _motionWrapMode = new();
    /// <summary>
    /// Holds the very lists of the process-wide cache, not copies, so reads need CacheGate and a
    /// cleared cache leaves these lists empty.
    /// </summary>
    private readonly Dictionary<Transform, Dictionary<string, List<Vector3>>> _bindBonePos = new();
    private readonly Dictionary<Transform, Dictionary<string, List<Quaternion>>> _bindBoneDir = new();
    /// <summary>
    /// The hand-over between threads: FrameUpdate writes the poses and CustomUpdate applies them,
    /// both under _lock.
    /// </summary>
    private readonly Dictionary<Transform, BoneData> _boneDataMap = new();
    /// <summary>
    /// Frames whose message was already queued in this pass of the clip; it keeps a message from
    /// being queued again at each later index.
    /// </summary>
    private readonly HashSet<int> _eventDispathMark = new();
    /// <summary>
    /// A concurrent queue because CustomUpdate takes messages out without holding _lock.
    /// </summary>
    private readonly ConcurrentQueue<string> _eventDispathQueue = new();
    private Mesh? _curMesh;
    private MeshFilter? _meshFilter;
    private MeshRenderer? _meshRenderer;
    private Material? _myMaterial;
    private Shader? _myShader;

    public event OnAnimEvent? onAnimEvent;

    public string curMotionName
    {
        get
        {
            lock (_lock)
            {
                return _curMotionName;
            }
        }
    }

    public MeshRenderer? meshRenderer => _meshRenderer;

    public Material? myMaterial => _myMaterial;

    public Shader? myShader => _myShader;

    /// <summary>The index of the baked mesh last shown (diagnostics and tests).</summary>
    internal int curFrameIndex
    {
        get
        {
            lock (_lock)
            {
                return _curFrameIndex;
            }
        }
    }

    /// <summary>The mesh the next main-thread step shows.</summary>
    internal Mesh? curMesh
    {
        get
        {
            lock (_lock)
            {
                return _curMesh;
            }
        }
    }

    internal float frameTimeCount
    {
        get
        {
            lock (_lock)
            {
                return _frameTimeCount;
            }
        }
    }

    internal int queuedEventCount => _eventDispathQueue.Count;

    public override void Awake()
    {
        SetUpdateFun(ThreadUpdate);
        SkinnedMeshRenderer? skinned = GetComponentInChildren<SkinnedMeshRenderer>(true);
        Animation? animation = GetComponent<Animation>();
        if (skinned == null || animation == null)
        {
            Debug.LogError($"DynamicBakeMesh on {gameObject.name}: a skinned mesh renderer and a clip animation component are needed to bake; nothing is played.");
        }
        else
        {
            // Baking has to come before the destruction below, since it samples the clip component
            // and reads the bones. It also has to precede BindNodes, which finds the lists
            // recorded here.
            BakeAll(animation, skinned);
        }
        BindNodes();
        if (skinned != null)
        {
            // Copies the name, transform and material from the skinned renderer, so it runs while
            // that component still exists.
            BuildRenderer(skinned);
            if (animation != null)
            {
                Destroy(animation);
            }
            // The baked renderer takes its place at once: the skinned one is not drawn in the frame it goes.
            skinned.enabled = false;
            Destroy(skinned);
        }
        if (destoryList != null)
        {
            foreach (GameObject go in destoryList)
            {
                if (go)
                {
                    Destroy(go);
                }
            }
            destoryList = null;
        }
        // The forced reset loads speed, wrap mode and length for the starting motion, although
        // _curMotionName already holds that name.
        ChangeMotion(_curMotionName, true);
        lock (_lock)
        {
            // Picks mesh 0 now, so the first main-thread step has something to show before the
            // worker has advanced time. Messages set for frame 0 are queued here as well.
            FrameUpdate(_curPlayClipName, 0, false);
        }
    }

    /// <summary>Selects a motion; the play time carries over unless <paramref name="isResetTime"/>.</summary>
    public void ChangeMotion(string motionName, bool isResetTime)
    {
        lock (_lock)
        {
            // A new motion, or a restart of the same one, begins a new pass: its messages may fire
            // again, and undelivered ones of the old pass are dropped.
            if (motionName != _curMotionName || isResetTime)
            {
                _eventDispathMark.Clear();
                _eventDispathQueue.Clear();
            }
            _curMotionName = motionName;
            if (isResetTime)
            {
                _frameTimeCount = 0f;
            }
            _curPlayClipName = curAnimationName + "@" + motionName;
            _curMotionSpeed = _motionNormalSpeed.TryGetValue(motionName, out float speed) ? speed : 1f;
            lock (CacheGate)
            {
                // Without cached meshes the wrap mode and length keep their old values;
                // ThreadUpdate returns before using them, and the last mesh stays on show.
                if (_bakeMeshCache.TryGetValue(_curPlayClipName, out List<Mesh>? meshes))
                {
                    _curWrapMode = _motionWrapMode.TryGetValue(motionName, out WrapMode mode) ? mode : WrapMode.Default;
                    // The length of the baked steps, not of the clip: 30 meshes at 0.033 s give
                    // 0.99 s, even if the clip lasts 1 s.
                    _curClipMaxPlayTime = bakeOneFrameTime * meshes.Count;
                }
            }
        }
    }

    /// <summary>Sets a motion's speed factor; the current motion takes it at once.</summary>
    public void SetMotionSpeed(string motionName, float speed)
    {
        lock (_lock)
        {
            _motionNormalSpeed[motionName] = speed;
            if (motionName == _curMotionName)
            {
                _curMotionSpeed = speed;
            }
        }
    }

    /// <summary>Empties every cached mesh and list and the caches; later instances bake again.</summary>
    public static void ClearBakeMeshCache()
    {
        lock (CacheGate)
        {
            foreach (List<Mesh> list in _bakeMeshCache.Values)
            {
                foreach (Mesh m in list)
                {
                    m.Clear();
                }
                // The lists are emptied as well as the dictionaries because live components still
                // hold the bone lists. Such a component then finds no meshes under its key, and
                // its time stands still.
                list.Clear();
            }
            foreach (var byNode in _bindBonePosCache.Values)
            {
                foreach (var byClip in byNode.Values)
                {
                    foreach (List<Vector3> l in byClip.Values)
                    {
                        l.Clear();
                    }
                }
            }
            foreach (var byNode in _bindBoneDirCache.Values)
            {
                foreach (var byClip in byNode.Values)
                {
                    foreach (List<Quaternion> l in byClip.Values)
                    {
                        l.Clear();
                    }
                }
            }
            _bakeMeshCache.Clear();
            _bindBonePosCache.Clear();
            _bindBoneDirCache.Clear();
            WarnedWrapClips.Clear();
        }
    }

    public override void CustomUpdate()
    {
        base.CustomUpdate();
        // There is no filter when Awake found no skinned renderer, and it may have been destroyed
        // since; in both cases poses and messages are left alone too.
        if (_meshFilter == null || _meshFilter.isDestroyed)
        {
            return;
        }
        Mesh? mesh;
        lock (_lock)
        {
            mesh = _curMesh;
            foreach ((Transform node, BoneData data) in _boneDataMap)
            {
                if (node)
                {
                    node.localPosition = data.curPos;
                    node.localRotation = data.curDir;
                }
            }
        }
        if (!ReferenceEquals(_meshFilter.sharedMesh, mesh))
        {
            _meshFilter.sharedMesh = mesh;
        }
        OnAnimEvent? handlers = onAnimEvent;
        // The handler test comes first, so with no subscriber the messages stay queued until one
        // subscribes or ChangeMotion clears them. Calling outside the lock keeps a slow handler
        // from holding up the worker.
        if (handlers != null && _eventDispathQueue.TryDequeue(out string? message))
        {
            handlers(this, message);
        }
    }

    /// <summary>The worker's time step.</summary>
    internal void ThreadUpdate(float deltaTime, float unscaledDeltaTime)
    {
        string? warning = null;
        lock (_lock)
        {
            int count;
            lock (CacheGate)
            {
                count = _bakeMeshCache.TryGetValue(_curPlayClipName, out List<Mesh>? meshes) ? meshes.Count : 0;
            }
            if (count == 0)
            {
                return;
            }
            // The three factors multiply: a movie speed of 1.5, a motion speed of 2 and a step of
            // 0.02 s add 0.06 s. A factor of 0 freezes the clip.
            float t = _frameTimeCount + movieSpeedPercent * (_curMotionSpeed * (isIgnoreTimeScale ? unscaledDeltaTime : deltaTime));
            _frameTimeCount = t;
            float length = _curClipMaxPlayTime;
            bool atEnd = t >= length;
            if (atEnd)
            {
                switch (_curWrapMode)
                {
                    case WrapMode.Loop:
                        // With a length of 0 the subtraction below would never end.
                        if (length > 0f)
                        {
                            do
                            {
                                // Repeats because one long step can span several passes: at a
                                // length of 0.99, a time of 2.2 becomes 1.21 and then 0.22, which
                                // is index 6 at a step of 0.033.
                                t -= length;
                            }
                            while (t >= length);
                        }
                        break;
                    case WrapMode.PingPong:
                    case WrapMode.ClampForever:
                        lock (CacheGate)
                        {
                            // Add returns true only the first time a key goes in, which limits the
                            // warning to one per clip until the cache is cleared. Both modes then
                            // play as Once.
                            if (WarnedWrapClips.Add(_curPlayClipName))
                            {
                                warning = WrapModeWarningHead + _curWrapMode + WrapModeWarningTail;
                            }
                        }
                        t = length - 0.0001f;
                        break;
                    default:
                        // Holds the time just short of the end so that the last mesh stays: 0.9899
                        // / 0.033 is about 29.997, which truncates to index 29 of 30.
                        t = length - 0.0001f;
                        break;
                }
                _frameTimeCount = t;
            }
            // Float rounding can put the time on the index one past the last mesh.
            int index = Math.Clamp((int)(t / bakeOneFrameTime), 0, count - 1);
            if (!atEnd)
            {
                FrameUpdate(_curPlayClipName, index, false);
            }
            else if (index != _curFrameIndex)
            {
                FrameUpdate(_curPlayClipName, index, true);
            }
        }
        if (warning != null)
        {
            // The warning is posted after both locks are released. Capturing this inner variable
            // means the closure is allocated only when there is a warning, not at every step.
            string text = warning;
            MainThread.RunOrPost(() => Debug.LogWarning(text));
        }
    }

    // Caller holds _lock.
    private void FrameUpdate(string key, int index, bool atEnd)
    {
        // Both parts are compared because index 0 of a new clip is a different mesh from index 0
        // of the old one. _shownClipKey starts as null, so Awake's call for index 0 gets through.
        if (index == _curFrameIndex && key == _shownClipKey)
        {
            return;
        }
        int count;
        Mesh mesh;
        lock (CacheGate)
        {
            // An unknown key or an index outside the list leaves the mesh, the poses and the
            // messages as they were.
            if (!_bakeMeshCache.TryGetValue(key, out List<Mesh>? meshes) || index < 0 || index >= meshes.Count)
            {
                return;
            }
            count = meshes.Count;
            mesh = meshes[index];
        }
        _curFrameIndex = index;
        _curPlayClipName = key;
        _shownClipKey = key;
        _curMesh = mesh;
        foreach ((Transform node, Dictionary<string, List<Vector3>> byClip) in _bindBonePos)
        {
            if (!_boneDataMap.TryGetValue(node, out BoneData? data))
            {
                // Starts from the node's present pose, so a node without data for this motion is
                // not thrown to the origin when CustomUpdate applies the entry.
                _boneDataMap[node] = data = new BoneData { curPos = node ? node.localPosition : Vector3.zero, curDir = node ? node.localRotation : Quaternion.identity };
            }
            lock (CacheGate)
            {
                // The list can be shorter than the mesh list, when a step was not recorded or the
                // cache was cleared; the node then keeps its last pose.
                if (byClip.TryGetValue(_curMotionName, out List<Vector3>? pos) && index < pos.Count)
                {
                    data.curPos = pos[index];
                }
                if (_bindBoneDir.TryGetValue(node, out var dirs) && dirs.TryGetValue(_curMotionName, out List<Quaternion>? dir) && index < dir.Count)
                {
                    data.curDir = dir[index];
                }
            }
        }
        if (_animationEvent.TryGetValue(key, out DictionaryKIntVString? events) && events != null)
        {
            // At the end every frame up to the mesh count is due, so messages skipped by the wrap
            // are not lost. With 30 meshes, a jump from index 27 to 0 still queues the message of
            // frame 28.
            int reached = atEnd ? count : index;
            foreach ((int frame, string message) in events)
            {
                if (frame <= reached && _eventDispathMark.Add(frame))
                {
                    _eventDispathQueue.Enqueue(message);
                }
            }
            if (atEnd && _curWrapMode == WrapMode.Loop)
            {
                // Opens the next pass: a message at frame 0 is queued again when the index next
                // changes.
                _eventDispathMark.Clear();
            }
        }
    }

    private void BakeAll(Animation animation, SkinnedMeshRenderer skinned)
    {
        // The names are collected first, so the component is no longer being enumerated when
        // BakeClip plays and stops its clips.
        var names = new List<string>();
        foreach (AnimationState state in animation)
        {
            names.Add(state.name);
        }
        foreach (string clip in names)
        {
            BakeClip(animation, skinned, clip);
        }
    }

    private void BakeClip(Animation animation, SkinnedMeshRenderer skinned, string clipName)
    {
        AnimationState? state = animation[clipName];
        if (state == null)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, ClipMissingError, clipName));
            return;
        }
        // Done before the cache test below, because an instance that reuses cached meshes returns
        // there and still needs the wrap mode.
        if (!_motionWrapMode.ContainsKey(clipName))
        {
            _motionWrapMode[clipName] = state.wrapMode;
        }
        float step = bakeOneFrameTime;
        // Truncates, dropping a remainder shorter than a step: 1 s / 0.033 s gives 30 meshes. A
        // clip shorter than one step gives none.
        int n = step > 0f ? (int)(state.length / step) : 0;
        string key = curAnimationName + "@" + clipName;
        // Held for the whole bake, so a worker step that needs the cache waits until the clip is
        // complete.
        lock (CacheGate)
        {
            if (_bakeMeshCache.TryGetValue(key, out List<Mesh>? cached) && cached.Count >= n)
            {
                return;
            }
            bool bound = _bindBoneNode != null && _bindBoneNode.Count > 0;
            if (bound)
            {
                if (!_bindBoneDirCache.ContainsKey(curAnimationName))
                {
                    _bindBoneDirCache[curAnimationName] = new();
                }
                if (!_bindBonePosCache.ContainsKey(curAnimationName))
                {
                    _bindBonePosCache[curAnimationName] = new();
                }
            }
            if (cached == null)
            {
                _bakeMeshCache[key] = cached = new List<Mesh>();
            }
            animation.Play(clipName);
            // Resumes after the steps already cached: with 20 of 30 present, sampling starts at
            // 0.66 s and adds indexes 20 to 29.
            state.time = cached.Count * step;
            for (int i = cached.Count; i < n; i++)
            {
                var mesh = new Mesh { name = "BakedFrame" + i.ToString(CultureInfo.InvariantCulture) };
                animation.Sample();
                skinned.BakeMesh(mesh);
                if (bound)
                {
                    foreach ((Transform node, Transform bone) in _bindBoneNode!)
                    {
                        RecordBound(animation.transform, skinned, node, bone, clipName);
                    }
                }
                cached.Add(mesh);
                // Moved on by hand, as no frame passes inside this loop; the next Sample poses the
                // model at the new time.
                state.time += step;
            }
            animation.Stop();
        }
    }

    // Caller holds CacheGate.
    private void RecordBound(Transform animated, SkinnedMeshRenderer skinned, Transform node, Transform bone, string clipName)
    {
        // A rejected pair is reported at each step and records nothing.
        if (node == null || bone == null || !node.IsChildOf(animated))
        {
            Debug.LogWarning(NodeOutsideWarning);
            return;
        }
        // Expressed relative to the animated root and scaled by the skinned object's local scale;
        // playback writes the result to the node's local position.
        Vector3 pos = Vector3.Scale(animated.InverseTransformPoint(bone.position), skinned.transform.localScale);
        ListOf(_bindBonePosCache[curAnimationName], node.name, clipName).Add(pos);
        // The node itself serves to turn a direction into a rotation: its forward is set, then its
        // local rotation is read back. Baking therefore leaves the node turned, and the bone's
        // roll about its forward axis is not recorded.
        node.forward = animated.InverseTransformDirection(bone.forward);
        ListOf(_bindBoneDirCache[curAnimationName], node.name, clipName).Add(node.localRotation);
    }

    /// <summary>
    /// Creates the missing levels on the way, so the caller must hold CacheGate. Values are
    /// appended in step order, which lets playback use the mesh index on these lists.
    /// </summary>
    private static List<T> ListOf<T>(Dictionary<string, Dictionary<string, List<T>>> byNode, string node, string clip)
    {
        if (!byNode.TryGetValue(node, out var byClip))
        {
            byNode[node] = byClip = new();
        }
        if (!byClip.TryGetValue(clip, out List<T>? list))
        {
            byClip[clip] = list = new();
        }
        return list;
    }

    private void BindNodes()
    {
        if (_bindBoneNode != null && _bindBoneNode.Count > 0)
        {
            lock (CacheGate)
            {
                foreach ((Transform node, Transform _) in _bindBoneNode)
                {
                    if (node == null)
                    {
                        continue;
                    }
                    // A node whose name has no recorded data for this model stays where it is.
                    if (_bindBonePosCache.TryGetValue(curAnimationName, out var posByNode) && posByNode.TryGetValue(node.name, out var pos))
                    {
                        _bindBonePos[node] = pos;
                    }
                    if (_bindBoneDirCache.TryGetValue(curAnimationName, out var dirByNode) && dirByNode.TryGetValue(node.name, out var dir))
                    {
                        _bindBoneDir[node] = dir;
                    }
                }
            }
            _bindBoneNode.Clear();
        }
        _bindBoneNode = null;
    }

    private void BuildRenderer(SkinnedMeshRenderer skinned)
    {
        Transform src = skinned.transform;
        var go = new GameObject(skinned.gameObject.name) { layer = gameObject.layer };
        // A sibling of the skinned object with the same local transform, so the baked vertices
        // appear where the skinned ones did.
        go.transform.SetParent(src.parent, false);
        go.transform.localPosition = src.localPosition;
        go.transform.localRotation = src.localRotation;
        go.transform.localScale = src.localScale;
        _meshFilter = go.AddComponent<MeshFilter>();
        _meshRenderer = go.AddComponent<MeshRenderer>();
        _meshRenderer.sharedMaterial = skinned.sharedMaterial;
        _meshRenderer.shadowCastingMode = ShadowCastingMode.Off;
        _meshRenderer.receiveShadows = false;
        _meshRenderer.lightProbeUsage = LightProbeUsage.Off;
        _meshRenderer.reflectionProbeUsage = ReflectionProbeUsage.Off;
        // Without a shared material both the material and the shader stay null, which callers of
        // myMaterial and myShader have to allow for.
        _myMaterial = _meshRenderer.sharedMaterial == null ? null : _meshRenderer.material;
        _myShader = _myMaterial?.shader;
    }
}
