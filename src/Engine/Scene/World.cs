/*
 * Holds the engine's scene objects in static lists and supplies the steps that a frame loop calls
 * on them. A behaviour enters through AddLive, waits in PendingStarts, and gets its frame steps
 * only once RunStarts has marked it started. Destroys and scene loads are queued and carried out
 * later by RunDestroys and RunSceneLoads, while DestroyNow and UnloadNow act at once. Most passes
 * walk a copy of their list, because the user code they call may add or remove entries. Reset
 * drops the state without the destroy steps; DestroyAll runs them.
 */
namespace Engine;

/// <summary>
/// The process-wide state of the scene graph: loaded scenes, live components, pending starts,
/// deferred destroys, routines and pending scene loads. Main thread only.
/// </summary>
internal static class World
{
    private static readonly List<Scene> LoadedScenes = new();
    private static readonly List<(EngineObject obj, double due)> PendingDestroys = new();
    /// <summary>
    /// Kept out of LoadedScenes, so a Single load does not unload its objects; AllRoots, Reset and
    /// DestroyAll still reach them through this field.
    /// </summary>
    private static Scene? _dontDestroyScene;
    /// <summary>
    /// Field initialisers run before the static constructor body, which relies on this scene
    /// existing when it adds it to LoadedScenes.
    /// </summary>
    private static Scene _activeScene = NewUntitledScene();

    public static readonly BehaviourList Live = new(0);
    public static readonly BehaviourList Updates = new(1);
    public static readonly BehaviourList LateUpdates = new(2);
    public static readonly BehaviourList FixedUpdates = new(3);
    public static readonly BehaviourList GUIs = new(4);
    public static readonly List<Behaviour> PendingStarts = new();
    public static readonly List<Routine> Routines = new();
    public static readonly List<SceneLoadRequest> PendingLoads = new();

    static World()
    {
        LoadedScenes.Add(_activeScene);
    }

    public static Scene ActiveScene => _activeScene;

    public static IReadOnlyList<Scene> Scenes => LoadedScenes;

    /// <summary>The scene of objects kept across scene loads (made on first use).</summary>
    public static Scene DontDestroyScene
    {
        get
        {
            if (_dontDestroyScene == null)
            {
                _dontDestroyScene = new Scene("DontDestroyOnLoad", "") { isLoaded = true };
            }
            return _dontDestroyScene;
        }
    }

    public static void SetActiveScene(Scene scene) => _activeScene = scene;

    /// <summary>Roots of every loaded scene and of the kept objects, in scene order.</summary>
    public static IEnumerable<GameObject> AllRoots()
    {
        // The scene list is copied when enumeration starts, each scene's roots only when that
        // scene is reached. A root destroyed by the consumer in between is caught by the
        // isDestroyed test just before it would be yielded.
        foreach (Scene s in LoadedScenes.ToArray())
        {
            foreach (GameObject go in s.Roots.ToArray())
            {
                if (!go.isDestroyed)
                {
                    yield return go;
                }
            }
        }
        if (_dontDestroyScene != null)
        {
            foreach (GameObject go in _dontDestroyScene.Roots.ToArray())
            {
                if (!go.isDestroyed)
                {
                    yield return go;
                }
            }
        }
    }

    public static void AddLive(Behaviour b)
    {
        Live.Add(b);
        // The type's flags decide which per-frame lists it joins. A behaviour with none of these
        // steps is only in Live, where Broadcast still finds it.
        BehaviourTypeInfo info = BehaviourTypeInfo.Of(b.GetType());
        if (info.hasUpdate)
        {
            Updates.Add(b);
        }
        if (info.hasLateUpdate)
        {
            LateUpdates.Add(b);
        }
        if (info.hasFixedUpdate)
        {
            FixedUpdates.Add(b);
        }
        if (info.hasOnGUI)
        {
            GUIs.Add(b);
        }
    }

    public static void RemoveLive(Behaviour b)
    {
        Live.Remove(b);
        Updates.Remove(b);
        LateUpdates.Remove(b);
        FixedUpdates.Remove(b);
        GUIs.Remove(b);
    }

    /// <summary>Start steps of components that became live and have not started; ones added meanwhile start too.</summary>
    public static void RunStarts()
    {
        // Repeats until no new entries appear: if A's Start queues B, the first batch is [A], the
        // second [B], and both start in this one call.
        while (PendingStarts.Count > 0)
        {
            Behaviour[] batch = PendingStarts.ToArray();
            PendingStarts.Clear();
            foreach (Behaviour b in batch)
            {
                // Cleared before the checks, so a component skipped here because it is not live
                // can be queued again later.
                b.startQueued = false;
                if (b.isDestroyed || !b.live || b.started)
                {
                    continue;
                }
                // Set before the call, so the component already counts as started while its own
                // Start runs, and a second entry for it is skipped above.
                b.started = true;
                Lifecycle.Call(b.Start);
            }
        }
    }

    public static void RunFixedUpdates() => RunFrameStep(FixedUpdates, static b => b.FixedUpdate());

    public static void RunUpdates() => RunFrameStep(Updates, static b => b.Update());

    public static void RunLateUpdates() => RunFrameStep(LateUpdates, static b => b.LateUpdate());

    /// <summary>The drawing pass: every started live component's overlay labels, then unused labels are hidden.</summary>
    public static void RunGUIs()
    {
        GUI.BeginPass();
        RunFrameStep(GUIs, static b => b.OnGUI());
        GUI.EndPass();
    }

    /// <summary>Calls a per-frame step on each started live component of a list.</summary>
    private static void RunFrameStep(BehaviourList list, Action<Behaviour> step)
    {
        // The step travels as an argument because a static lambda cannot capture it.
        list.ForEach(static (b, step) =>
        {
            // Tested right before each call, since an earlier component's step in the same pass
            // may have switched this one off.
            if (b.live && b.started)
            {
                Lifecycle.Call(step, b);
            }
        }, step);
    }

    /// <summary>Calls a step on every live component (pause, focus, quit).</summary>
    public static void Broadcast(Action<Behaviour> step)
    {
        foreach (Behaviour b in Live.Snapshot())
        {
            // Does not ask for started, so a component still waiting for its Start gets these
            // calls too.
            if (b.live && !b.isDestroyed)
            {
                Lifecycle.Call(step, b);
            }
        }
    }

    // ----- routines -----

    /// <summary>Resumes the routines that are due in this phase (the routine phase or the end of the frame).</summary>
    public static void RunRoutines(bool endOfFrame)
    {
        if (Routines.Count == 0)
        {
            return;
        }
        // Routines added during this pass are not in the copy and wait for the next call; ones
        // finished by an earlier step are skipped by the isDone test.
        foreach (Routine r in Routines.ToArray())
        {
            if (r.isDone)
            {
                continue;
            }
            Behaviour owner = r.owner;
            // An inactive owner ends the routine for good; it does not resume when the object is
            // activated again.
            if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
            {
                r.Finish();
                continue;
            }
            if (r.IsReady(endOfFrame))
            {
                r.Step();
            }
        }
        Routines.RemoveAll(r => r.isDone);
    }

    // ----- destruction -----

    public static void QueueDestroy(EngineObject obj, float delay)
    {
        // With the clock at 10, a delay of 2 is due at 12. A zero or negative delay gives negative
        // infinity, which the next RunDestroys takes whatever the time.
        double due = delay > 0f ? Time.timeAsDouble + delay : double.NegativeInfinity;
        PendingDestroys.Add((obj, due));
    }

    /// <summary>Destroys the objects whose destruction is due (the last step of a frame).</summary>
    public static void RunDestroys()
    {
        if (PendingDestroys.Count == 0)
        {
            return;
        }
        double now = Time.timeAsDouble;
        // Due objects are taken off the queue before any is destroyed, so destroy steps may queue
        // more without disturbing the scan; those wait for a later call.
        var due = new List<EngineObject>();
        for (int i = 0; i < PendingDestroys.Count; i++)
        {
            if (PendingDestroys[i].due <= now)
            {
                due.Add(PendingDestroys[i].obj);
                PendingDestroys.RemoveAt(i);
                // Removal shifts the rest down: after index 0 goes, the old entry 1 sits at 0 and
                // must be looked at next.
                i--;
            }
        }
        foreach (EngineObject obj in due)
        {
            DestroyNow(obj);
        }
    }

    public static void DestroyNow(EngineObject obj)
    {
        // An object can be queued twice, or have gone with its parent before its own entry came
        // due.
        if (obj.isDestroyed)
        {
            return;
        }
        switch (obj)
        {
            case GameObject go:
                // The tree's destroy steps run first, while the object still has its parent and
                // its scene.
                Lifecycle.DestroyTree(go);
                go.transform.DetachFromParentRaw();
                go.scene?.RemoveRoot(go);
                break;
            // Must stand before the Component case, which would take transforms too. The transform
            // stays alive and only the error is logged.
            case Transform:
                Debug.LogError("Destroying the Transform component is not permitted. Destroy the object instead.");
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                c.gameObject.RemoveComponentEntry(c);
                break;
            default:
                obj.DestroyAsset();
                break;
        }
    }

    // ----- scenes -----

    /// <summary>Finishes the scene loads requested in earlier frames.</summary>
    public static void RunSceneLoads()
    {
        if (PendingLoads.Count == 0)
        {
            return;
        }
        // Copied and cleared first, so a load requested by code that runs during these loads waits
        // for the next call.
        SceneLoadRequest[] loads = PendingLoads.ToArray();
        PendingLoads.Clear();
        foreach (SceneLoadRequest load in loads)
        {
            FinishLoad(load);
        }
    }

    private static void FinishLoad(SceneLoadRequest load)
    {
        SceneData? data = load.data;
        if (data == null)
        {
            load.Fail();
            return;
        }
        // The scene is read whole before anything changes: one that cannot be read fails to load,
        // the current scenes stay, and the frame goes on.
        var scene = new Scene(data.name, data.path);
        List<GameObject> roots;
        try
        {
            roots = SceneBuilder.Build(data, scene);
        }
        catch (TemplateFormatException e)
        {
            // Build threw before returning its roots, so the partly built objects are found
            // through the scene, which is not yet in LoadedScenes. Other exception types pass
            // through to the caller.
            foreach (GameObject built in scene.Roots.ToArray())
            {
                DestroyNow(built);
            }
            Debug.LogError($"Scene '{data.name}' couldn't be loaded: {e.Message}");
            load.Fail();
            return;
        }
        if (load.mode == LoadSceneMode.Single)
        {
            foreach (Scene old in LoadedScenes.ToArray())
            {
                // With replaceActive true, unloading the last old scene would add an untitled one
                // that stays beside the new scene.
                UnloadNow(old, replaceActive: false);
            }
        }
        LoadedScenes.Add(scene);
        // An additive load leaves the active scene alone unless the new scene is the only one in
        // the list.
        if (load.mode == LoadSceneMode.Single || LoadedScenes.Count == 1)
        {
            _activeScene = scene;
        }
        scene.isLoaded = true;
        foreach (GameObject root in roots)
        {
            // Activating an earlier root runs user code that may have destroyed or deactivated
            // this one. By now the scene is listed and marked loaded, so that code can find it.
            if (!root.isDestroyed && root.activeInHierarchy)
            {
                Lifecycle.Activate(root);
            }
        }
        Time.MarkLevelLoaded();
        // Completion and the event follow activation, so their handlers see the scene's objects
        // already active.
        load.Complete(scene);
        SceneManager.RaiseSceneLoaded(scene, load.mode);
    }

    /// <summary>Destroys a scene's objects now and forgets the scene.</summary>
    public static void UnloadNow(Scene scene, bool replaceActive = true)
    {
        foreach (GameObject root in scene.Roots.ToArray())
        {
            DestroyNow(root);
        }
        scene.isLoaded = false;
        LoadedScenes.Remove(scene);
        SceneManager.RaiseSceneUnloaded(scene);
        // Done after the event. With scenes [A, B] and A active, unloading A makes B active; with
        // only A, an untitled scene takes its place.
        if (_activeScene == scene && replaceActive)
        {
            _activeScene = LoadedScenes.Count > 0 ? LoadedScenes[^1] : AddUntitled();
        }
    }

    private static Scene AddUntitled()
    {
        Scene s = NewUntitledScene();
        LoadedScenes.Add(s);
        return s;
    }

    private static Scene NewUntitledScene() => new("", "") { isLoaded = true };

    /// <summary>Forgets everything without running any step (a new engine loop starts from nothing).</summary>
    public static void Reset()
    {
        // Must run before the lists are cleared, since AllRoots reads them. Marking lets code that
        // still holds an old object see it as destroyed.
        foreach (GameObject root in AllRoots().ToArray())
        {
            MarkTree(root);
        }
        LoadedScenes.Clear();
        _dontDestroyScene = null;
        _activeScene = NewUntitledScene();
        LoadedScenes.Add(_activeScene);
        Live.Clear();
        Updates.Clear();
        LateUpdates.Clear();
        FixedUpdates.Clear();
        GUIs.Clear();
        GUI.Reset();
        PendingStarts.Clear();
        PendingDestroys.Clear();
        foreach (Routine r in Routines)
        {
            // Finish must not add to or remove from Routines here, because the list itself is
            // being enumerated.
            r.Finish();
        }
        Routines.Clear();
        PendingLoads.Clear();
    }

    /// <summary>Destroys every object with its disable and destroy steps (engine shutdown).</summary>
    public static void DestroyAll()
    {
        foreach (GameObject root in AllRoots().ToArray())
        {
            DestroyNow(root);
        }
        // Objects still queued are destroyed whatever their due time, including ones that belong
        // to no scene.
        RunDestroysAll();
    }

    private static void RunDestroysAll()
    {
        foreach ((EngineObject obj, _) in PendingDestroys.ToArray())
        {
            DestroyNow(obj);
        }
        PendingDestroys.Clear();
    }

    private static void MarkTree(GameObject go)
    {
        foreach (Component c in go.ComponentList)
        {
            // Called while the component and its object are not yet marked destroyed; the object
            // itself is marked last, after its children.
            Lifecycle.Call(c.OnDetachedInternal);
            c.MarkDestroyed();
        }
        foreach (Transform child in go.transform.ChildList)
        {
            MarkTree(child.gameObject);
        }
        go.MarkDestroyed();
    }
}
