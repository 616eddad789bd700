/*
 * Gathers path strings as compile-time constants, with no state and nothing to run. C# copies a
 * const into the assemblies that use it, so after changing a value those must be rebuilt too.
 */
namespace GameFrameWork;

/// <summary>Paths of the common UI templates, atlas and text folders, for the scripts and the editor.</summary>
public static class UIPathType
{
    public const string PREFAB_UILABEL = "UI/UIComponents/Common/UI/UILabel";
    public const string PREFAB_UISPRITE = "UI/UIComponents/Common/UI/UISprite";
    public const string PREFAB_UIBUTTON = "UI/UIComponents/Common/UI/UIButton";
    /// <summary>
    /// Ends in a slash, as LOCALIZATIONPATH does, so it is a prefix that needs a name appended.
    /// </summary>
    public const string PREFAB_UICHECKBOX = "UI/UIComponents/Common/CheckBoxTemplate/";
    public const string PREFAB_UIINPUT = "UI/UIComponents/Common/UI/UIInput";
    public const string PREFAB_UIPROGRESS = "UI/UIComponents/Common/UI/UIProgressbar";
    public const string PREFAB_UISCROLLVIEW = "UI/UIComponents/Common/UI/UIScrollView";
    public const string PREFAB_UIBACKGROUND = "UI/UIComponents/Common/Background/CommonBg";
    public const string CONFIRMBOXBNTPATH = "UI/UIComponents/Common/ButtonTemplate/ButtonLabel/UIBLTmp_gongnengbtn4_76493b";
    public const string LOCALIZATIONPATH = "LocalizationText/";
    public const string ATLAS_COMMON = "UI/Atlas/Common/CommonAtlas";
}
