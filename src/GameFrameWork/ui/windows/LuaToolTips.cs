/*
 * Prepares a widget for clicks in Start and answers them in OnClickTip. The handler builds the tip
 * text from two localisation lookups, keeps it in fields, and passes it to the scripts in a new
 * Lua table for every click. Without a UIWidget on the same object, Start leaves no handler
 * behind.
 */
using Engine;
using GameFrameWork;
using Lunex;

/// <summary>
/// Turns a widget into a tool-tip trigger: a click asks the scripts' public manager to show a box with
/// the localised title and content (looked up on the first click and kept).
/// </summary>
public class LuaToolTips : Behaviour
{
    public string titleFile = "";
    public string titleKey = "";
    public string contentFile = "";
    public string contentKey = "";

    protected string _titleValue = "";
    protected string _contentValue = "";
    protected string _targetValue = "";
    protected BoxCollider? _boxCollider;

    public override void Start()
    {
        UIWidget? widget = GetComponent<UIWidget>();
        if (widget == null)
        {
            return;
        }
        // The collider is what receives the click, so one is added if the object has none. It
        // takes the widget's size at this moment and does not follow later resizing.
        _boxCollider = GetComponent<BoxCollider>() ?? gameObject.AddComponent<BoxCollider>();
        _boxCollider.size = new Vector3(widget.width, widget.height, 0f);
        UIEventListener.Get(gameObject).onClick = OnClickTip;
    }

    private void OnClickTip(GameObject clicked)
    {
        XLocalizationManager texts = XLocalizationManager.instance;
        if (string.IsNullOrEmpty(_titleValue))
        {
            _titleValue = texts.GetValue(titleFile, titleKey, null) ?? "";
        }
        if (string.IsNullOrEmpty(_contentValue))
        {
            _contentValue = texts.GetValue(contentFile, contentKey, null) ?? "";
        }
        // Once built, the text holds at least the line break, so it is not empty and later clicks
        // reuse it.
        if (string.IsNullOrEmpty(_targetValue))
        {
            _targetValue = _titleValue + "\n" + _contentValue;
        }
        LuaTable? tip = LuaManager.CreatLuaTable();
        LuaTable? manager = LuaManager.GetLuaGamePublicManager();
        if (tip == null || manager == null)
        {
            // The tip table may exist although the manager does not, so it is released before
            // leaving.
            tip?.Dispose();
            return;
        }
        try
        {
            tip["desc"] = _targetValue;
            tip["parent"] = clicked;
            LuaFunction open = ScriptTable.Fetch(manager, "OpenCommonToolTip", true)
                ?? throw new InvalidOperationException("the public manager table has no OpenCommonToolTip");
            try
            {
                LuaCallResult.Release(open.call(manager, tip));
            }
            finally
            {
                open.Dispose();
            }
        }
        finally
        {
            // The outer finally releases the table even when OpenCommonToolTip is missing or its
            // call throws.
            tip.Dispose();
        }
    }
}
