using System.Text;
using Engine;

namespace GameFrameWork;

public partial class RichLabelManager
{
    public const string MEASURE_OBJECT_NAME = "RichLabelManager-GetTextWidth";

    private UILabel? _measureLabel;

    /// <summary>The width of a text in the given font and size, measured with one shared hidden label.</summary>
    public int GetTextWidth(string text, int fontSize, UIFont? font)
    {
        UILabel label = MeasureLabel();
        string value;
        try
        {
            value = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e)
        {
            Debug.LogWarning("GetTextWidth" + e.StackTrace + "," + e.Message);
            value = "";
        }
        // Each caller measures with its own font: a label of another font would otherwise break lines by wrong widths.
        if (label.bitmapFont != font)
        {
            label.bitmapFont = font;
        }
        // The width the label takes when it resizes to the text, laid out without touching the label itself.
        TextSettings settings = label.BuildSettings(Math.Max(0, fontSize));
        TextLayout.Wrap(value, settings, out string wrapped);
        return (int)MathF.Ceiling(TextLayout.Measure(wrapped, settings).x);
    }

    private UILabel MeasureLabel()
    {
        if (_measureLabel != null && EngineObject.IsAlive(labelObj))
        {
            return _measureLabel;
        }
        labelObj = new GameObject(MEASURE_OBJECT_NAME) { layer = TessraLayer.value };
        GameObject? parent = LayerManager.instance.UI != null ? LayerManager.instance.LAYER_POOL : GameObject.Find("UI Root");
        if (parent != null)
        {
            labelObj.transform.SetParent(parent.transform, false);
        }
        _measureLabel = labelObj.AddComponent<UILabel>();
        _measureLabel.overflowMethod = UILabel.Overflow.ResizeFreely;
        labelObj.transform.localScale = Vector3.one;
        labelObj.transform.localPosition = new Vector3(5000f, 5000f, 0f);
        labelObj.SetActive(false);
        return _measureLabel;
    }
}
