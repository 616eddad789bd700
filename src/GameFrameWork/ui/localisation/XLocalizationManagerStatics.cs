/// <summary>
/// The class-side forms of <see cref="XLocalizationManager"/>'s script-visible members: the scripts
/// call each of them on the class (XLocalizationManager.GetResourcesLanguage(key)) as well as on the
/// singleton (XLocalizationManager.instance:GetResourcesLanguage(key)). The script binding puts a
/// class's static methods on its class table and its instance methods on its objects, so each member
/// has both: these act on <see cref="XLocalizationManager.instance"/>; the manager's instance members
/// of the same names, which hide these in C#, do the work.
/// </summary>
public abstract class XLocalizationManagerStatics
{
    public static XLocalization GetModuleLocal(string name) => XLocalizationManager.instance.GetModuleLocal(name);

    public static string? GetValue(string? fileName, string? key, object? replaceStack) =>
        XLocalizationManager.instance.GetValue(fileName, key, replaceStack);

    public static string? ReplaceTextLabel(string? text, object? replaceStack) => XLocalizationManager.instance.ReplaceTextLabel(text, replaceStack);

    public static void ParseText(object? parmStack, List<string> textStack) => XLocalizationManager.instance.ParseText(parmStack, textStack);

    public static void ReplaceTextByArr(object? replaceStack, List<string> textStack, List<LocationParmVO> parmStack) =>
        XLocalizationManager.instance.ReplaceTextByArr(replaceStack, textStack, parmStack);

    public static void ChangeLg(string? lgId) => XLocalizationManager.instance.ChangeLg(lgId);

    public static string GetCurrentLg() => XLocalizationManager.instance.GetCurrentLg();

    public static void ClearText(string name) => XLocalizationManager.instance.ClearText(name);

    public static void ClearAllText() => XLocalizationManager.instance.ClearAllText();

    public static void LoadAllLgText() => XLocalizationManager.instance.LoadAllLgText();

    public static string? GetResourcesLanguage(string key) => XLocalizationManager.instance.GetResourcesLanguage(key);
}
