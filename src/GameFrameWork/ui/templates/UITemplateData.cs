namespace GameFrameWork;

/// <summary>Folders of the template editor; nothing reads them at run time.</summary>
public static class UITemplateData
{
    public const string TEMPLATE_PATH = "Assets/ResourcesLib/Components";
    public const string RETAIN_PROPERY_PATH = "Assets/Editor/UI/UITemplate/Retainproperty";
    public const string TEMPLATE_META_PATH = "Assets/ResourcesLib/UITemplateMeta";

    public static readonly List<string> PREFAB_PATH_LIST = new() { "ResourcesData/UI", "ResourcesData/Scenes" };
}
