using Engine;

/// <summary>
/// The layer objects directly below the UI root, found by name once per start-up, and the base panel
/// depth of each layer: everything on a higher layer draws over everything on a lower one.
/// </summary>
public class LayerManager
{
    public static LayerManager instance { get; private set; } = new();

    public GameObject? LAYER_POOL;
    public GameObject? HUD;
    public GameObject? SCENE;
    public GameObject? MENU;
    public GameObject? UI;
    public GameObject? TOP_UI;
    public GameObject? EFFECT;
    public GameObject? GUIDE;
    public GameObject? LOADING;
    public GameObject? TIPS;
    public GameObject? SCREENSHOOT_BG;
    public GameObject? SCREENSHOOT_TEXTURE;

    /// <summary>Looks the layer objects up by name (active ones only) and hides the screenshot background.</summary>
    public void init()
    {
        LAYER_POOL = GameObject.Find("Layer_Pool");
        HUD = GameObject.Find("Layer_HUD");
        SCENE = GameObject.Find("Layer_SCENE");
        MENU = GameObject.Find("Layer_MENU");
        UI = GameObject.Find("Layer_UI");
        TOP_UI = GameObject.Find("Layer_TOP_UI");
        EFFECT = GameObject.Find("Layer_EFFECT");
        GUIDE = GameObject.Find("Layer_GUIDE");
        LOADING = GameObject.Find("Layer_LOADING");
        TIPS = GameObject.Find("Layer_TIPS");
        SCREENSHOOT_BG = GameObject.Find("ScreenShotBG");
        if (SCREENSHOOT_BG != null)
        {
            SCREENSHOOT_TEXTURE = SCREENSHOOT_BG.transform.Find("Texture")?.gameObject;
            SCREENSHOOT_BG.SetActive(false);
        }
    }

    /// <summary>
    /// The base depth of a layer, compared in the order SCENE, HUD, MENU, UI, TOP_UI, EFFECT, GUIDE,
    /// LOADING, TIPS (an empty argument matches the first empty field); 0 for anything else.
    /// </summary>
    public int GetDepth(GameObject? layerType)
    {
        if (Same(layerType, SCENE)) return 100000;
        if (Same(layerType, HUD)) return 200000;
        if (Same(layerType, MENU)) return 400000;
        if (Same(layerType, UI)) return 500000;
        if (Same(layerType, TOP_UI)) return 600000;
        if (Same(layerType, EFFECT)) return 700000;
        if (Same(layerType, GUIDE)) return 800000;
        if (Same(layerType, LOADING)) return 900000;
        if (Same(layerType, TIPS)) return 1000000;
        return 0;
    }

    // The engine's equality: a destroyed object counts as empty.
    private static bool Same(GameObject? a, GameObject? b) => a ? ReferenceEquals(a, b) : !b;

    /// <summary>A fresh manager with no layers (tests).</summary>
    internal static void ResetForTests() => instance = new LayerManager();
}
