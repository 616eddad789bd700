namespace Engine;

/// <summary>The creation, enable, disable and destroy steps of components, in the engine's order.</summary>
internal static class Lifecycle
{
    /// <summary>Runs a step of a component; a failure is logged and does not stop the caller.</summary>
    public static void Call(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Runs a step of a component given as an argument (no delegate is made per call).</summary>
    public static void Call<T>(Action<T> step, T target)
    {
        try
        {
            step(target);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>An object tree just became active in the hierarchy: creation (once) and enable steps, parents first.</summary>
    public static void Activate(GameObject go)
    {
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (!go.activeInHierarchy)
            {
                return;
            }
            ActivateComponent(c);
        }
        foreach (Transform child in go.transform.ChildList.ToArray())
        {
            if (child.gameObject.activeInHierarchy)
            {
                Activate(child.gameObject);
            }
        }
    }

    /// <summary>A component on an active object: its creation step when it has not run, then its enable step.</summary>
    public static void ActivateComponent(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }
        if (c is not Behaviour b)
        {
            c.awoken = true;
            return;
        }
        if (!b.awoken)
        {
            b.awoken = true;
            Call(b.Awake);
        }
        if (b.isDestroyed || !b.gameObject.activeInHierarchy)
        {
            return;
        }
        if (b.enabled && !b.live)
        {
            Enable(b);
        }
    }

    /// <summary>Runs the activation or the deactivation steps when a change left the tree's activity other than <paramref name="wasActive"/>.</summary>
    public static void ActivityChanged(GameObject go, bool wasActive)
    {
        bool nowActive = go.activeInHierarchy;
        if (!wasActive && nowActive)
        {
            Activate(go);
        }
        else if (wasActive && !nowActive)
        {
            Deactivate(go);
        }
    }

    /// <summary>An object tree just stopped being active: disable steps of live components; routines stop.</summary>
    public static void Deactivate(GameObject go)
    {
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
                if (b.live)
                {
                    Disable(b);
                }
            }
        }
        foreach (Transform child in go.transform.ChildList.ToArray())
        {
            Deactivate(child.gameObject);
        }
    }

    public static void Enable(Behaviour b)
    {
        b.live = true;
        World.AddLive(b);
        if (!b.started && !b.startQueued)
        {
            b.startQueued = true;
            World.PendingStarts.Add(b);
        }
        Call(b.OnEnable);
    }

    public static void Disable(Behaviour b)
    {
        b.live = false;
        World.RemoveLive(b);
        Call(b.OnDisable);
    }

    /// <summary>Destroys a component: disable step when live, destroy step when created, then it is gone.</summary>
    public static void DestroyComponent(Component c)
    {
        if (c.isDestroyed)
        {
            return;
        }
        if (c is Behaviour b)
        {
            b.StopAllRoutines();
            if (b.live)
            {
                Disable(b);
            }
            if (b.awoken)
            {
                Call(b.OnDestroy);
            }
        }
        Call(c.OnDetachedInternal);
        c.MarkDestroyed();
    }

    /// <summary>Destroys an object tree: each object's components, then its children; finally the objects are marked.</summary>
    public static void DestroyTree(GameObject go)
    {
        if (go.isDestroyed)
        {
            return;
        }
        foreach (Component c in go.ComponentList.ToArray())
        {
            if (c is not Transform)
            {
                DestroyComponent(c);
            }
        }
        foreach (Transform child in go.transform.ChildList.ToArray())
        {
            DestroyTree(child.gameObject);
        }
        go.transform.MarkDestroyed();
        go.MarkDestroyed();
    }
}
