using System.Text;
using Engine;

namespace GameFrameWork;

public partial class RichLabelManager
{
    public const string MEASURE_OBJECT_NAME = "RichLabelManager-GetTextWidth";

    private UILabel? _measureLabel;

    /// <summary>The width of a text in the given font and size, measured with one shared hidden label.</summary>
    public new int GetTextWidth(string text, int fontSize, UIFont? font)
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
        // The width the label takes when it resizes to the text, laid out without touching the label itself.
        TextSettings settings = MeasureSettings(label, fontSize, font);
        TextLayout.Wrap(value, settings, out string wrapped);
        return (int)MathF.Ceiling(TextLayout.Measure(wrapped, settings).x);
    }

    /// <summary>The shared label's layout settings for a font and size.</summary>
    private static TextSettings MeasureSettings(UILabel label, int fontSize, UIFont? font)
    {
        // Each caller measures with its own font: a label of another font would otherwise break lines by wrong widths.
        if (label.bitmapFont != font)
        {
            label.bitmapFont = font;
        }
        return label.BuildSettings(Math.Max(0, fontSize));
    }

    /// <summary>
    /// The widths of the growing runs text[start..end] of one text, each as <see cref="GetTextWidth"/> gives
    /// it, found by adding the characters after the last run measured instead of measuring every run
    /// again from its start. A run holding markup codes or a line break is measured whole.
    /// </summary>
    internal sealed class RunWidths
    {
        private const int Replacement = 0xFFFD;

        private string? _text;
        private int _start;
        private int _next;
        private float _width;
        private int _prev;
        private int _glyphs;
        private int _fontSize;
        private UIFont? _font;
        private TextSettings? _settings;
        private bool _whole;

        /// <summary>Forgets the run (a new text or a new font starts from nothing).</summary>
        public void Reset() => _text = null;

        public int Width(string text, int start, int end, int fontSize, UIFont? font)
        {
            RichLabelManager manager = intance;
            if (!ReferenceEquals(text, _text) || start != _start || end < _next - 1 || fontSize != _fontSize || font != _font || _settings == null)
            {
                _text = text;
                _start = _next = start;
                _width = 0f;
                _prev = _glyphs = 0;
                _fontSize = fontSize;
                _font = font;
                _settings = MeasureSettings(manager.MeasureLabel(), fontSize, font);
                _whole = _settings.regionWidth > 0 || _settings.maxLines > 0;
            }
            while (!_whole && _next <= end)
            {
                char c = text[_next];
                if (c == '\n' || (c == '[' && _settings.encoding))
                {
                    _whole = true;
                    break;
                }
                if (char.IsHighSurrogate(c))
                {
                    if (_next + 1 > end)
                    {
                        // The run ends inside a pair: the half left over measures as the replacement character.
                        float width = _width;
                        int prev = _prev, glyphs = _glyphs;
                        width += TextLayout.AddToLine(_settings, Replacement, ref prev, ref glyphs);
                        return (int)MathF.Ceiling(width);
                    }
                    if (char.IsLowSurrogate(text[_next + 1]))
                    {
                        _width += TextLayout.AddToLine(_settings, char.ConvertToUtf32(c, text[_next + 1]), ref _prev, ref _glyphs);
                        _next += 2;
                        continue;
                    }
                }
                _width += TextLayout.AddToLine(_settings, char.IsSurrogate(c) ? Replacement : c, ref _prev, ref _glyphs);
                _next++;
            }
            if (_whole)
            {
                return manager.GetTextWidth(text.Substring(start, end - start + 1), fontSize, font);
            }
            return (int)MathF.Ceiling(_width);
        }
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
