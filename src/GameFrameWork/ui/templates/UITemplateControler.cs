using Engine;

namespace GameFrameWork;

/// <summary>Template-editing data on a screen object, kept for the editor; nothing reads it at run time.</summary>
public class UITemplateControler : Behaviour
{
    public string uiTemplateMetaPath = "";
    public string lastTemplateMetaPath = "";
    public int customPrefabType;
}
