using Engine;

/// <summary>A confirm window whose template fields the templates fill; its hooks are the base ones.</summary>
public class GameConfirmWindows : Windows
{
    public UILabel? winTitle;
    public UILabel? content;
    public GameObject? btnOk;
    public GameObject? btnCancen;
}
