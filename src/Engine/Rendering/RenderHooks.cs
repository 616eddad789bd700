/*
 * Lets the render pipeline reach component callbacks through flags in each behaviour's type info,
 * so a component without the step costs only a check. Send runs a step at once, while Collect only
 * lists the components, as the pipeline does for image steps it stores in a camera's pass. Both
 * filter through Has.
 */
namespace Engine;

/// <summary>The drawing steps a component may override.</summary>
internal enum RenderHook
{
    BecameVisible,
    BecameInvisible,
    WillRender,
    PreRender,
    RenderImage,
}

/// <summary>Calls a drawing step on the live components of an object that override it (in component order).</summary>
internal static class RenderHooks
{
    public static void Send(GameObject go, RenderHook hook)
    {
        List<Component> list = go.ComponentList;
        // Indexed with Count read again each turn, because a step may add or remove components,
        // which would make a foreach throw.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || !b.live || !Has(b.typeInfo, hook))
            {
                continue;
            }
            // Caught per component, so one throwing step is logged and the rest still run.
            try
            {
                // RenderImage has no case here: sending it calls nothing.
                switch (hook)
                {
                    case RenderHook.BecameVisible: b.OnBecameVisible(); break;
                    case RenderHook.BecameInvisible: b.OnBecameInvisible(); break;
                    case RenderHook.WillRender: b.OnWillRenderObject(); break;
                    case RenderHook.PreRender: b.OnPreRender(); break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    /// <summary>The live components of an object that override a step.</summary>
    public static void Collect(GameObject go, RenderHook hook, List<Behaviour> into)
    {
        foreach (Component c in go.ComponentList)
        {
            if (c is Behaviour b && b.live && Has(b.typeInfo, hook))
            {
                // Appends without clearing, so earlier entries in the caller's list stay.
                into.Add(b);
            }
        }
    }

    /// <summary>
    /// Both visibility steps share one flag, so a component with it set is sent both.
    /// </summary>
    private static bool Has(BehaviourTypeInfo info, RenderHook hook) => hook switch
    {
        RenderHook.BecameVisible or RenderHook.BecameInvisible => info.hasVisibility,
        RenderHook.WillRender => info.hasWillRender,
        RenderHook.PreRender => info.hasPreRender,
        _ => info.hasRenderImage,
    };
}
