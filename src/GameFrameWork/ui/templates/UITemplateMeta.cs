using Engine;

namespace GameFrameWork;

/// <summary>A template's editing description (which properties the template controls and which the user may edit); editor data only.</summary>
public class UITemplateMeta
{
    public string GUID = "";
    public int index = -1;
    public string headName = "";
    public bool isControlAll = true;
    public Dictionary<string, Dictionary<string, bool>> propertyControlParm = new(StringComparer.Ordinal);
    public Dictionary<string, Dictionary<string, bool>> propertyEditParm = new(StringComparer.Ordinal);
    public Dictionary<int, string> componentIndexMap = new();
    public Dictionary<int, string> deleteComponentMap = new();
    public List<GameObject> searPrefabs = new();
}
