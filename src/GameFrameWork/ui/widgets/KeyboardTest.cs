using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// Keeps the focused text field of its object above the on-screen keyboard: every tenth frame it
/// measures how far the keyboard reaches over the field and lifts the object by that much through an
/// anchor's vertical pixel offset, or hands the lift to a script function.
/// </summary>
public class KeyboardTest : Behaviour
{
    /// <summary>Frames between two checks.</summary>
    public const int CheckEvery = 10;

    /// <summary>A lift shrinks only when it drops by more than this many pixels at once.</summary>
    public const float ShrinkTolerance = 50f;

    /// <summary>
    /// The keyboard's height in device pixels as the platform reports it (visible frame and text bar
    /// taken into account); no platform of this build has an on-screen keyboard, so it is 0.
    /// </summary>
    public static Func<bool, int> keyboardHeightSource = _ => 0;

    public GameObject? targetObject;
    public UIInput[] list = Array.Empty<UIInput>();
    public UIAnchor? anchor;
    public UIAnchor? inputAnchor;
    public bool CalTextHeight = true;
    public float height;
    public float lastHeight;
    public float num;
    public int textHeight;
    public Vector3 oriV3;
    public bool isNew;
    public LuaFunction? luaF;

    public void SetLuaF(LuaFunction? fun) => luaF = fun;

    public void onDestroy() => luaF = null;

    public override void Start()
    {
        GameObject root = targetObject != null ? targetObject : gameObject;
        list = root.GetComponentsInChildren<UIInput>(false).ToArray();
        anchor = GetComponent<UIAnchor>() ?? gameObject.AddComponent<UIAnchor>();
        anchor.runOnlyOnce = false;
        anchor.enabled = false;
    }

    public int AndroidGetKeyboardHeight() => keyboardHeightSource(CalTextHeight);

    public int IOSGetKeyboardHeight() => 0;

    /// <summary>The keyboard height at render resolution; a recorded screen height of 0 gives 0.</summary>
    public static float ScaledHeight(float renderHeight, int recordedScreenHeight, float keyboardHeight) =>
        recordedScreenHeight <= 0 ? 0f : renderHeight / recordedScreenHeight * keyboardHeight;

    /// <summary>The lift for a keyboard top <paramref name="keyboardTop"/> over a field corner at <paramref name="fieldY"/>.</summary>
    public static float Lift(float previous, float keyboardTop, float fieldY)
    {
        float e = keyboardTop < fieldY ? 0f : keyboardTop - fieldY;
        return previous > e && previous - e <= ShrinkTolerance ? previous : e;
    }

    public override void Update()
    {
        num += 1;
        if (num % CheckEvery != 0 || anchor == null)
        {
            return;
        }
        UIInput? focused = UICamera.selectedObject?.GetComponent<UIInput>();
        if (focused != null && Array.IndexOf(list, focused) >= 0)
        {
            if (!isNew)
            {
                oriV3 = FieldCorner(focused);
                isNew = true;
            }
            float d = Application.platform == RuntimePlatform.Android
                ? ScaledHeight(Screen.height, PlatformManager.instance.screenHeight, AndroidGetKeyboardHeight())
                : 0f;
            height = Lift(lastHeight, d, oriV3.y);
        }
        else
        {
            height = 0f;
            isNew = false;
        }
        if (luaF == null)
        {
            if (height != anchor.pixelOffset.y)
            {
                anchor.pixelOffset = new Vector2(anchor.pixelOffset.x, height);
                lastHeight = height;
                if (!anchor.enabled)
                {
                    anchor.enabled = true;
                }
            }
        }
        else
        {
            lastHeight = height;
            luaF.call(height, anchor);
        }
    }

    private static Vector3 FieldCorner(UIInput field)
    {
        UILabel? label = field.label;
        Camera? camera = UICamera.mainCamera;
        if (label == null || camera == null)
        {
            return Vector3.zero;
        }
        return camera.WorldToScreenPoint(label.worldCorners[0]);
    }
}
