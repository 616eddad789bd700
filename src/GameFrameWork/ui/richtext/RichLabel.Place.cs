/*
 * Turns the broken lines into visible child objects and answers clicks on links. Place first hands
 * the pieces in use back to the pools, then walks the lines downwards, takes a label or sprite for
 * each piece, positions it and totals the sizes that GetHeight, GetWidth and lastLineWidth report.
 * It needs lineMap to be filled already and only reads the x offsets worked out there. A link's
 * click goes through LabelClickHandler to SendLink, which passes its key, parameters and the
 * stored _addInfo to the script side.
 */
using Engine;

namespace GameFrameWork;

public partial class RichLabel
{
    /// <summary>Text pieces beyond this many in the pool are deactivated, not only hidden.</summary>
    public const int ActiveLabelPool = 6;

    /// <summary>Emoji pieces beyond this many in the pool are deactivated, not only hidden.</summary>
    public const int ActiveIconPool = 4;

    private void Place()
    {
        // All pieces go back before any is taken, so a repeated layout reuses the objects of the
        // previous one and creates new ones only when it needs more.
        foreach (SpriteObject icon in _useIconList)
        {
            ReturnIcon(icon);
        }
        _useIconList.Clear();
        foreach (LabelObject label in _useLabelList)
        {
            ReturnLabel(label);
        }
        _useLabelList.Clear();

        SortedList<int, RichLineVO> map = lineMap!;
        // -1 shows all lines; any other value is clamped to the lines there are, so for 3 lines a
        // maxLine of 5 gives 3 and 0 gives none.
        int lines = maxLine == -1 ? map.Count : Math.Min(Math.Max(maxLine, 0), map.Count);
        // This is the last line of the whole map, not of the part shown: when maxLine cuts it off,
        // _lastLineWidth keeps the 0 that FortMatText set.
        int lastLine = map.Count > 0 ? map.Keys[map.Count - 1] : int.MinValue;
        string defaultColor = RichLabelManager.intance.ColorToColorString(textColor);
        int y = 0;
        int width = 0;
        for (int i = 0; i < lines; i++)
        {
            RichLineVO line = map.Values[i];
            bool isLast = map.Keys[i] == lastLine;
            // Starting from fontSize gives a blank line, which has no pieces, its height too. The
            // tallest emoji must be known before anything is positioned, because it moves the
            // other pieces of the line down.
            int lineH = fontSize;
            foreach (object piece in line.list)
            {
                if (piece is RichEDataVO e)
                {
                    lineH = Math.Max(lineH, e.height);
                }
            }
            foreach (object piece in line.list)
            {
                int right;
                if (piece is RichEDataVO e)
                {
                    SpriteObject icon = TakeIcon();
                    icon.uiSprite.atlas = uiAtlas;
                    icon.uiSprite.spriteName = e.spriteName ?? "";
                    int w = iconHeight > 0 ? iconHeight : e.width;
                    int h = iconHeight > 0 ? iconHeight : e.height;
                    icon.uiWidget.width = w;
                    icon.uiWidget.height = h;
                    // The pieces hang from their top left corner, and y grows downwards as a
                    // negative position. With iconHeight 0, font size 20 and a 25 high emoji on
                    // the first line, the emoji sits at 0 and the text at 20 - 25 = -5, so both
                    // end at -25.
                    icon.gameObject.transform.localPosition = new Vector3(e.startX, e.height - lineH - y, 0f);
                    right = e.startX + e.width;
                }
                else if (piece is RichStringVO s)
                {
                    LabelObject label = TakeLabel();
                    label.uiLabel.fontSize = fontSize;
                    label.uiWidget.width = s.width;
                    label.uiWidget.height = s.height;
                    label.uiWidget.depth = labelWidget;
                    label.uiLabel.text = s.GetStringInfo(defaultColor, _addInfo);
                    label.gameObject.transform.localPosition = iconHeight > 0
                        ? new Vector3(s.startX, 0f, 0f)
                        : new Vector3(s.startX, fontSize - lineH - y, 0f);
                    if (s.otherInfo is RichLinkTextVO && _addInfo != null)
                    {
                        BoxCollider box = label.GetBoxCollider();
                        int ww = label.uiWidget.width;
                        int wh = label.uiWidget.height;
                        box.size = new Vector3(ww, wh, 1f);
                        // The box is centred on the label, whose origin is its top left corner:
                        // half the width to the right and half the height down, in whole numbers.
                        box.center = new Vector3(ww / 2, -wh / 2, 0f);
                        // Assigned rather than added, so a pooled label used again for a link does
                        // not call the handler twice.
                        UIEventListener.Get(label.gameObject).onClick = LabelClickHandler;
                    }
                    right = s.startX + s.width;
                }
                else
                {
                    continue;
                }
                width = Math.Max(width, right);
                if (isLast)
                {
                    _lastLineWidth = right;
                }
            }
            y += lineH + gap;
        }
        // Each line added a gap below itself, and the last one is taken off: two lines of 20 with
        // gap 4 give 48 - 4 = 44.
        _curHeight = y - gap;
        _curWidth = width;
    }

    private LabelObject TakeLabel()
    {
        LabelObject piece;
        if (_labelPool.Count > 0)
        {
            piece = _labelPool[0];
            _labelPool.RemoveAt(0);
            piece.SetActive(true);
        }
        else
        {
            var go = new GameObject(LABEL_NAME) { layer = TessraLayer.value };
            go.transform.SetParent(transform, false);
            go.transform.localScale = Vector3.one;
            UILabel label = go.AddComponent<UILabel>();
            // Effect, font and pivot are set only when a label is created; a pooled label keeps
            // them, while Place sets font size, depth and text on each use. A style other than 0,
            // 1 or 2 leaves the label's own default.
            switch (mEffectStyle)
            {
                case 2:
                    label.effectStyle = UILabel.Effect.Shadow;
                    break;
                case 1:
                    label.effectStyle = UILabel.Effect.Outline8;
                    break;
                case 0:
                    label.effectStyle = UILabel.Effect.None;
                    break;
            }
            if (mEffectStyle is 1 or 2)
            {
                label.effectColor = mEffectColor;
                label.floatSpacingX = mFloatSpacingX;
                label.floatSpacingY = mFloatSpacingY;
            }
            label.overflowMethod = UILabel.Overflow.ResizeFreely;
            label.bitmapFont = uiFont;
            label.pivot = UIPivot.TopLeft;
            piece = new LabelObject { gameObject = go, uiLabel = label, uiWidget = label };
        }
        _useLabelList.Add(piece);
        return piece;
    }

    private SpriteObject TakeIcon()
    {
        SpriteObject piece;
        if (_iconPool.Count > 0)
        {
            piece = _iconPool[0];
            _iconPool.RemoveAt(0);
            piece.SetActive(true);
        }
        else
        {
            var go = new GameObject(ICON_NAME) { layer = TessraLayer.value };
            go.transform.SetParent(transform, false);
            go.transform.localScale = Vector3.one;
            UISprite sprite = go.AddComponent<UISprite>();
            sprite.pivot = UIPivot.TopLeft;
            sprite.depth = iconWidget;
            piece = new SpriteObject { gameObject = go, uiSprite = sprite, uiWidget = sprite };
        }
        _useIconList.Add(piece);
        return piece;
    }

    private void ReturnLabel(LabelObject piece)
    {
        piece.SetActive(false);
        // The count is read before the piece is added, so a piece is deactivated when at least
        // seven are already waiting.
        if (_labelPool.Count > ActiveLabelPool)
        {
            piece.RealSetActive(false);
        }
        _labelPool.Add(piece);
    }

    private void ReturnIcon(SpriteObject piece)
    {
        piece.SetActive(false);
        if (_iconPool.Count > ActiveIconPool)
        {
            piece.RealSetActive(false);
        }
        _iconPool.Add(piece);
    }

    /// <summary>A click on a link run: its JSON payload names the script handler and its parameters.</summary>
    public void LabelClickHandler(GameObject go)
    {
        UILabel? label = go.GetComponent<UILabel>();
        string? url = label?.GetUrlAtPosition(UICamera.lastWorldPosition);
        if (string.IsNullOrEmpty(url))
        {
            return;
        }
        SendLink(url, go);
    }

    /// <summary>Hands a link's payload to its handler; a payload that is not JSON with a "key" is logged and dropped.</summary>
    public void SendLink(string url, GameObject go)
    {
        try
        {
            LogManager.instance.LogNormal(url);
            JSONNode? json = JSON.Parse(url);
            string? key = json?["key"]?.Value;
            if (string.IsNullOrEmpty(key))
            {
                // Thrown to reach the catch below, so a missing key ends in the same warning as
                // unreadable JSON. The catch also covers the handler call, so an exception from
                // there does not reach the click event.
                throw new FormatException("the link has no key");
            }
            RichLabelManager.intance.SendLinkKeyHandler(key, json!["params"]?.ToString(), go, _addInfo);
        }
        catch (Exception e)
        {
            LogManager.instance.LogWarning("Richlabel.LabelClickHandler:" + e.Message + "," + e.StackTrace + ",string:" + url);
        }
    }
}
