using Engine;
using GameFrameWork;

/// <summary>
/// Binds one UI element — a label, the default text of an input field, or a sprite — to a localised
/// text (a module file and a key): shown when the object starts, refreshed when the language changes
/// (or when the object is enabled again in another language), with its text parameters filled.
/// </summary>
public class XUILocalize : Behaviour
{
    public const string LOAD_ERROR_MESSAGE = "标签内容加载报错，标签名字为：";

    public string fileName = "";
    public string key = "";
    public string languageName = "";
    public UILabel? label;
    public string DEBUGSHOWPATH = "";

    protected string? _tmpValue = "";
    protected string _replaceString = "";
    protected List<string> _textStack = new();
    protected object? _parmStack;
    protected bool mStarted;

    /// <summary>Shows a text on the element (empty values do nothing).</summary>
    public string? value
    {
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                return;
            }
            UIWidget? w = GetComponent<UIWidget>();
            if (w is UILabel lbl)
            {
                UIInput? input = gameObject.GetComponentInParent<UIInput>(true);
                if (input != null && input.label == lbl)
                {
                    input.defaultText = value;
                }
                else
                {
                    lbl.text = value;
                }
            }
            else if (w is UISprite sprite)
            {
                UIButton? button = gameObject.GetComponentInParent<UIButton>(true);
                if (button != null && button.tweenTarget == gameObject)
                {
                    button.normalSprite = value;
                }
                sprite.spriteName = value;
                sprite.MakePixelPerfect();
            }
        }
    }

    public override void Awake()
    {
        if (!string.IsNullOrEmpty(fileName))
        {
            fileName = XLocalizationManager.LastComponent(fileName);
            XLocalization table = XLocalizationManager.instance.GetModuleLocal(fileName);
            if (!string.IsNullOrEmpty(key))
            {
                _tmpValue = table.Get(key);
            }
        }
        label = GetComponent<UILabel>();
    }

    public override void Start()
    {
        mStarted = true;
        languageName = XLocalizationTextPath.GetCurrentLgId();
        OnLocalize();
    }

    public override void OnEnable()
    {
        if (mStarted && languageName != XLocalizationTextPath.GetCurrentLgId())
        {
            languageName = XLocalizationTextPath.GetCurrentLgId();
            OnLocalize();
        }
    }

    /// <summary>The refresh: the key's text of the current language, the fixed text, or the text with its parameters.</summary>
    public void OnLocalize()
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        fileName = XLocalizationManager.LastComponent(fileName);
        XLocalization table = XLocalizationManager.instance.GetModuleLocal(fileName);
        string? text = null;
        try
        {
            text = table.Get(key);
            value = text;
        }
        catch (Exception)
        {
            Engine.Debug.LogError(LOAD_ERROR_MESSAGE + gameObject.name);
        }
        _tmpValue = text;
        if (string.IsNullOrEmpty(_tmpValue))
        {
            _tmpValue = "missing!_" + fileName + "_" + key;
            value = _tmpValue;
        }
        languageName = XLocalizationTextPath.GetCurrentLgId();
        if (!string.IsNullOrEmpty(_replaceString))
        {
            if (label != null)
            {
                label.text = _replaceString;
            }
            return;
        }
        _textStack.Clear();
        ReplaceTextLabel(null);
    }

    /// <summary>Rebinds to another file and key (parameters forgotten).</summary>
    public void Text(string file, string changeKey)
    {
        _textStack.Clear();
        key = changeKey;
        _parmStack = null;
        fileName = file;
        OnLocalize();
    }

    /// <summary>Rebinds to another key of the same file (parameters forgotten).</summary>
    public void Text(string changeKey)
    {
        _textStack.Clear();
        key = changeKey;
        _parmStack = null;
        OnLocalize();
    }

    public void ChangeKeyAndReplace(string changeKey, object? replaceStack)
    {
        _textStack.Clear();
        key = changeKey;
        _parmStack = null;
        OnLocalize();
        if (replaceStack != null)
        {
            ReplaceTextLabel(replaceStack);
        }
    }

    /// <summary>Shows a fixed text, kept across refreshes until <see cref="ReplaceTextLabel"/>.</summary>
    public void ReplaceTextString(string str)
    {
        _replaceString = str ?? "";
        if (label != null)
        {
            label.text = _replaceString;
        }
    }

    /// <summary>Fills the key's text with parameters (new ones, or the kept ones when none are given).</summary>
    public void ReplaceTextLabel(object? replaceStack)
    {
        _replaceString = "";
        XLocalizationManager manager = XLocalizationManager.instance;
        if (XLocalizationManager.ParameterCount(replaceStack) > 0)
        {
            _textStack.Clear();
            _parmStack = replaceStack;
            manager.ParseText(replaceStack, _textStack);
            if (_textStack.Count == 0)
            {
                LogManager.instance.LogNormal("字符串替换失败: fileName:" + fileName + ",key:" + key + ",value:" + manager.GetValue(fileName, key, null));
            }
        }
        else if (_parmStack != null)
        {
            _textStack.Clear();
            manager.ParseText(_parmStack, _textStack);
        }
        if (_textStack.Count == 0 || label == null)
        {
            return;
        }
        string? plain = manager.GetValue(fileName, key, null);
        if (plain == null)
        {
            return;
        }
        label.text = XLocalizationManager.FillMarkers(plain, _textStack);
    }
}
