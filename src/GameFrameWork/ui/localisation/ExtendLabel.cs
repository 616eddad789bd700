/*
 * Passes text and key changes to the XUILocalize on the same object through WithLocalize, which
 * logs an error and skips the action when that component is absent.
 */
using Engine;
using GameFrameWork;

/// <summary>A small label component forwarding to the <see cref="XUILocalize"/> of its own object.</summary>
public class ExtendLabel : BaseUI
{
    public const string NO_LOCALIZE_MESSAGE = "没有加入本地化语言组件（XUILocalize）";

    protected Color _defaultColor = new(0f, 0f, 1f, 1f);

    public Color defaultColor
    {
        get => _defaultColor;
        set => _defaultColor = value;
    }

    public void SetText(string str) => WithLocalize(l => l.ReplaceTextString(str));

    public void ChangeFileAndKey(string file, string changeKey) => WithLocalize(l => l.Text(file, changeKey));

    public void ChangeKey(string changeKey) => WithLocalize(l => l.Text(changeKey));

    public void SetTextByParms(object? numStack) => WithLocalize(_ => { });

    /// <summary>
    /// The component is looked up on every call rather than cached, so one added or removed later
    /// is noticed.
    /// </summary>
    private void WithLocalize(Action<XUILocalize> act)
    {
        XUILocalize? localize = GetComponent<XUILocalize>();
        if (localize == null)
        {
            LogManager.instance.LogError(NO_LOCALIZE_MESSAGE);
            return;
        }
        act(localize);
    }
}
