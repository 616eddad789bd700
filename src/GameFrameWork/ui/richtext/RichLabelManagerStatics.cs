using Engine;
using Lunex;

namespace GameFrameWork;

/// <summary>
/// The class-side forms of <see cref="RichLabelManager"/>'s script-visible members: the scripts call
/// each of them on the class (RichLabelManager.GetTextWidth(...)) as well as on the singleton
/// (RichLabelManager.intance:GetTextWidth(...)). The script binding puts a class's static methods on
/// its class table and its instance methods on its objects, so each member has both: these act on
/// <see cref="RichLabelManager.intance"/>; the manager's instance members of the same names, which
/// hide these in C#, do the work.
/// </summary>
public abstract class RichLabelManagerStatics
{
    public static int GetTextWidth(string text, int fontSize, UIFont? font) => RichLabelManager.intance.GetTextWidth(text, fontSize, font);

    public static SortedList<int, RichLineVO>? GetStringMapFromCache(string text, int width) =>
        RichLabelManager.intance.GetStringMapFromCache(text, width);

    public static void AddStringToCache(string text, SortedList<int, RichLineVO> map, int width) =>
        RichLabelManager.intance.AddStringToCache(text, map, width);

    public static void ClearAllCache() => RichLabelManager.intance.ClearAllCache();

    public static void ClearAll() => RichLabelManager.intance.ClearAll();

    public static void RegisterTransKeyValues(string key, Func<string, object?, string>? fun) => RichLabelManager.intance.RegisterTransKeyValues(key, fun);

    public static string TransString(string value, object? info) => RichLabelManager.intance.TransString(value, info);

    public static void RegisterLinkKeyHandler(string key, LuaFunction fun) => RichLabelManager.intance.RegisterLinkKeyHandler(key, fun);

    public static void SendLinkKeyHandler(string key, string? parms, GameObject? labelObject, object? addInfo) =>
        RichLabelManager.intance.SendLinkKeyHandler(key, parms, labelObject, addInfo);

    public static void ForMatColor(GameObject labelObject) => RichLabelManager.intance.ForMatColor(labelObject);

    public static string GetColorById(string id) => RichLabelManager.intance.GetColorById(id);

    public static string ColorToColorString(Color color) => RichLabelManager.intance.ColorToColorString(color);

    public static string FormatTessraCode(string text) => RichLabelManager.intance.FormatTessraCode(text);

    public static string FormatColorCode(string text) => RichLabelManager.intance.FormatColorCode(text);
}
