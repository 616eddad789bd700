using Engine;

/// <summary>
/// Binds engine renderers that are not widgets (meshes, particle systems ...) inside a window to the
/// nearest panel: the panel reserves render-queue values for them among its draw calls according to
/// <see cref="depth"/>, and each frame the component hands the panel's clip rectangles to their
/// materials so that they are clipped like the widgets. Per-renderer material copies that the
/// component made are destroyed with it.
/// </summary>
public class RenderQueueManage : Behaviour
{
    /// <summary>The tag of the UI camera's object.</summary>
    public const string UI_CAMERA_TAG = "TessraCamera";

    /// <summary>The panel the component is bound to.</summary>
    public UIPanel? panel;

    /// <summary>The renderers go before the first widget whose depth is at least this value.</summary>
    public int depth;

    /// <summary>Index of the draw call the renderers are drawn before (set by the panel).</summary>
    public int drawCallID;

    /// <summary>Use the renderers' shared materials instead of per-renderer copies.</summary>
    public bool isSharedMaterial;

    protected Camera? _uiCamera;

    /// <summary>Every material whose queue and clipping the component drives.</summary>
    public List<Material>? listMaterial;

    private static int[]? _ClipRange;
    private static int[]? _ClipArgs;

    public override void Awake()
    {
        isSharedMaterial = false;
        _uiCamera = GameObject.FindWithTag(UI_CAMERA_TAG)?.GetComponent<Camera>();
        if (GetComponent<Renderer>() == null)
        {
            MeshRenderer added = gameObject.AddComponent<MeshRenderer>();
            added.sharedMaterial = new Material("Mobile/Diffuse");
        }
        listMaterial = new List<Material>();
        refreshRenderQueue();
        _ClipRange ??= new[] { Shader.PropertyToID("_ClipRange0"), Shader.PropertyToID("_ClipRange1") };
        _ClipArgs ??= new[] { Shader.PropertyToID("_ClipArgs0"), Shader.PropertyToID("_ClipArgs1") };
        RefreshPanel();
    }

    /// <summary>Collects the materials of every renderer below the object again (inactive ones included).</summary>
    public void refreshRenderQueue()
    {
        if (listMaterial == null)
        {
            return;
        }
        listMaterial.Clear();
        foreach (Renderer r in GetComponentsInChildren<Renderer>(true))
        {
            r.sortingOrder = 0;
            foreach (Material? m in GetMaterials(r))
            {
                if (m != null)
                {
                    listMaterial.Add(m);
                }
            }
        }
    }

    /// <summary>The renderer's shared materials, or (the default) its own per-renderer copies.</summary>
    public virtual Material?[] GetMaterials(Renderer renderer) => isSharedMaterial ? renderer.sharedMaterials : renderer.materials;

    /// <summary>Replaces the driven materials.</summary>
    public void SetRenderMaterials(Material[]? materials)
    {
        listMaterial ??= new List<Material>();
        listMaterial.Clear();
        if (materials != null)
        {
            listMaterial.AddRange(materials.Where(m => m != null));
        }
    }

    /// <summary>Finds the nearest panel above (when none is set) and binds to it again.</summary>
    public void RefreshPanel()
    {
        if (panel == null)
        {
            for (Transform? t = transform; t != null; t = t.parent)
            {
                UIPanel? p = t.gameObject.GetComponent<UIPanel>();
                if (p != null)
                {
                    panel = p;
                    break;
                }
            }
        }
        if (panel != null)
        {
            panel.removeRenderQueueManage(this);
            panel.addRenderQueueManage(this);
        }
    }

    /// <summary>Sets the render queue of every driven material, then passes the panel's clipping on.</summary>
    public virtual void FillDrawCall(int renderQueue)
    {
        if (listMaterial == null)
        {
            return;
        }
        foreach (Material m in listMaterial)
        {
            if (m)
            {
                m.renderQueue = renderQueue;
            }
        }
        UpdateClipping();
    }

    /// <summary>
    /// The clip rectangles of the bound panel and the clipping panels above it (at most two), in the UI
    /// camera's viewport space, set on every driven material.
    /// </summary>
    public void UpdateClipping()
    {
        UIPanel? p0 = panel;
        if (p0 == null || listMaterial == null || _uiCamera == null || _ClipRange == null || _ClipArgs == null)
        {
            return;
        }
        int k = 0;
        Vector3 r0 = p0.transform.eulerAngles;
        for (UIPanel? p = p0; p != null && k < 2; p = p.parentPanel)
        {
            if (!p.hasClipping)
            {
                continue;
            }
            Vector3[] corners = p.worldCorners;
            Vector3 bl = _uiCamera.WorldToViewportPoint(corners[0]);
            Vector3 tr = _uiCamera.WorldToViewportPoint(corners[2]);
            var centre = new Vector2((bl.x + tr.x) * 0.5f, (bl.y + tr.y) * 0.5f);
            float angle = 0f;
            if (p != p0)
            {
                Vector3 r = p.transform.eulerAngles;
                float dx = Wrap(r.x - r0.x), dy = Wrap(r.y - r0.y);
                if (MathF.Abs(dx) > 0.001f || MathF.Abs(dy) > 0.001f)
                {
                    Debug.LogWarning("Panel can only be clipped properly if X and Y rotation is left at 0");
                }
                angle = Wrap(r.z - r0.z);
            }
            var sharpness = new Vector2(1000f, 1000f);
            Vector2 soft = p.clipSoftness;
            if (soft.x > 0f)
            {
                sharpness.x = p0.baseClipRegion.z / soft.x;
            }
            if (soft.y > 0f)
            {
                sharpness.y = p0.baseClipRegion.w / soft.y;
            }
            var rect = new Vector4(centre.x, centre.y, (tr.x - bl.x) * 0.5f, (tr.y - bl.y) * 0.5f);
            float rad = -angle * MathF.PI / 180f;
            var args = new Vector4(sharpness.x, sharpness.y, MathF.Sin(rad), MathF.Cos(rad));
            foreach (Material m in listMaterial)
            {
                if (m)
                {
                    m.SetVector(_ClipRange[k], rect);
                    m.SetVector(_ClipArgs[k], args);
                }
            }
            k++;
        }
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    public override void OnDestroy()
    {
        panel?.removeRenderQueueManage(this);
        panel = null;
        if (listMaterial != null && !isSharedMaterial)
        {
            // The per-renderer copies belong to this component's renderers and go with them.
            foreach (Material m in listMaterial)
            {
                if (m)
                {
                    Destroy(m);
                }
            }
        }
        listMaterial?.Clear();
        listMaterial = null;
    }
}
