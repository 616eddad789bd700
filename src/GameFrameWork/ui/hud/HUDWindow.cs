using Engine;

namespace GameFrameWork;

/// <summary>
/// A window of world-anchored 2D elements (name plates, bars, markers): once per frame each element is
/// put at the UI position of the scene transform it follows, scaled by the camera distance, faded out
/// with distance, and its callback, if any, is called.
/// </summary>
public class HUDWindow : Windows
{
    /// <summary>Where elements go that are no longer bound to a scene object.</summary>
    public static readonly Vector3 ParkedPosition = new(-1000f, -1000f, 0f);

    /// <summary>The UI position of a world point for a UI scale (the camera manager's conversion).</summary>
    public static Func<Vector3, float, Vector3> worldToUI = DefaultWorldToUI;

    /// <summary>The distance of a world point from the scene camera (the camera manager's).</summary>
    public static Func<Vector3, float> cameraDistance = DefaultCameraDistance;

    public readonly Dictionary<GameObject, Transform> _hudUiDic = new();
    public readonly Dictionary<GameObject, Action<object?>?> _hudUpdateDic = new();
    public readonly Dictionary<GameObject, object?> _hudUpdateParmDic = new();
    public readonly Dictionary<GameObject, bool> _ingoreScaleDic = new();
    public readonly Dictionary<GameObject, UIRect> _alphaObjectDic = new();
    public readonly Dictionary<GameObject, float> _alphaDistanceDic = new();
    public readonly Dictionary<GameObject, float> _alphaSmoothDistanceDic = new();
    public static HUDWindow? instance { get; private set; }
    public float distanceScaleParm = 8f;
    public float uiScale = 1f;
    public readonly List<GameObject> _exceptionKey = new();
    private readonly List<KeyValuePair<GameObject, Transform>> _pass = new();

    public override void Awake()
    {
        base.Awake();
        instance = this;
    }

    public void AddHudUi(GameObject ui, Transform bindObj, bool ingoreScale)
    {
        _hudUiDic[ui] = bindObj;
        _ingoreScaleDic[ui] = ingoreScale;
        ui.transform.SetParent(transform, false);
        ui.transform.localScale = Vector3.one;
        ui.SetActive(true);
    }

    public void SetHudUiAlphaDistance(GameObject ui, object? alphaObj, float distance, float smoothDistance)
    {
        if (!_hudUiDic.ContainsKey(ui) || alphaObj is not (UIPanel or UIWidget))
        {
            return;
        }
        _alphaObjectDic[ui] = (UIRect)alphaObj;
        _alphaDistanceDic[ui] = distance;
        _alphaSmoothDistanceDic[ui] = smoothDistance;
    }

    public void AddHudUpdate(GameObject ui, Action<object?>? updateFun, object? parm)
    {
        _hudUpdateDic[ui] = updateFun;
        _hudUpdateParmDic[ui] = parm;
    }

    public void RemoveHudUpdate(GameObject ui)
    {
        _hudUpdateDic.Remove(ui);
        _hudUpdateParmDic.Remove(ui);
    }

    public void RemoveHudUi(GameObject ui, bool isHide)
    {
        _hudUiDic.Remove(ui);
        _ingoreScaleDic.Remove(ui);
        RemoveAlpha(ui);
        if (isHide)
        {
            ui.SetActive(false);
        }
        else
        {
            RemoveHudUpdate(ui);
            Destroy(ui);
        }
    }

    public void RemoveBind(GameObject ui)
    {
        if (_hudUiDic.Remove(ui))
        {
            ui.transform.position = ParkedPosition;
            _ingoreScaleDic.Remove(ui);
        }
        RemoveAlpha(ui);
    }

    private void RemoveAlpha(GameObject ui)
    {
        _alphaObjectDic.Remove(ui);
        _alphaDistanceDic.Remove(ui);
        _alphaSmoothDistanceDic.Remove(ui);
    }

    public void MoveToTargetPos(GameObject srcObj, Vector3 targetPos) => srcObj.transform.position = worldToUI(targetPos, uiScale);

    /// <summary>The alpha of an element at distance <paramref name="d"/> that vanishes at D over a band S.</summary>
    public static float Alpha(float d, float distance, float smoothDistance)
    {
        if (d >= distance)
        {
            return 0f;
        }
        if (d > distance - smoothDistance && smoothDistance > 0f)
        {
            return (distance - d) / smoothDistance;
        }
        return 1f;
    }

    /// <summary>The scale of an element at a distance; an element at the camera (distance 0 or less) keeps scale 1.</summary>
    public static float DistanceScale(float parm, float d) => d > 0f ? parm / d : 1f;

    public void LayoutUI(GameObject ui, Transform bindObj, bool ingoreScale)
    {
        try
        {
            if (!EngineObject.IsAlive(bindObj))
            {
                throw new InvalidOperationException("the followed object is gone");
            }
            Vector3 p = bindObj.position;
            float d = cameraDistance(p);
            ui.transform.position = worldToUI(p, uiScale);
            if (!ingoreScale)
            {
                float s = DistanceScale(distanceScaleParm, d);
                ui.transform.localScale = new Vector3(s, s, s);
            }
            if (_alphaObjectDic.TryGetValue(ui, out UIRect? fade) && EngineObject.IsAlive(fade))
            {
                fade.alpha = Alpha(d, _alphaDistanceDic[ui], _alphaSmoothDistanceDic[ui]);
            }
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning("HUDWindow.LayoutUI " + ui.name + ": " + e.Message);
            _exceptionKey.Add(ui);
        }
    }

    /// <summary>
    /// Places every element and calls its callback. The pass walks a copy of the registry, so callbacks
    /// may add or remove elements; an element removed by an earlier callback is skipped.
    /// </summary>
    public virtual void HudUpdate()
    {
        _pass.Clear();
        _pass.AddRange(_hudUiDic);
        foreach (KeyValuePair<GameObject, Transform> entry in _pass)
        {
            GameObject ui = entry.Key;
            if (!_hudUiDic.TryGetValue(ui, out Transform? bind) || !EngineObject.IsAlive(ui))
            {
                continue;
            }
            LayoutUI(ui, bind, _ingoreScaleDic.TryGetValue(ui, out bool keep) && keep);
            if (_hudUpdateDic.TryGetValue(ui, out Action<object?>? fun) && fun != null)
            {
                fun(_hudUpdateParmDic.GetValueOrDefault(ui));
            }
        }
        _pass.Clear();
        foreach (GameObject ui in _exceptionKey.ToArray())
        {
            if (EngineObject.IsAlive(ui))
            {
                RemoveHudUi(ui, true);
            }
        }
        _exceptionKey.Clear();
    }

    public override void Update() => HudUpdate();

    public override void OnDestroy()
    {
        base.OnDestroy();
        if (instance == this)
        {
            instance = null;
        }
    }

    private static Vector3 DefaultWorldToUI(Vector3 world, float scale)
    {
        Camera? scene = Camera.main;
        Camera? ui = UICamera.mainCamera;
        if (scene == null || ui == null)
        {
            return world;
        }
        Vector3 screen = scene.WorldToScreenPoint(world);
        Vector3 point = ui.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
        return new Vector3(point.x * scale, point.y * scale, 0f);
    }

    private static float DefaultCameraDistance(Vector3 world)
    {
        Camera? scene = Camera.main;
        return scene == null ? 0f : Vector3.Distance(scene.transform.position, world);
    }
}
