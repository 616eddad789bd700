/*
 * Plays sprite frames by adding up step time and moving on one frame for each full frame time.
 * Awake reads the atlas jumps and loads the first frame; after that Advance drives play, and the
 * GoTo methods can move it at any time. The atlas index, frame index and time counter are shared
 * by all of these, and LoadAtlas brings the loaded atlas and its sprite names in line with the
 * atlas index. When the frames of an atlas run out, a jump is looked up first, and only without
 * one does play go to the next atlas or reach the end.
 */
using System.Globalization;
using Engine;

namespace GameFrameWork;

/// <summary>
/// A frame-by-frame animation over sprite atlases: each atlas's sprites, in the atlas's own order, are
/// its frames, the atlases play in turn (or jump as <see cref="atlasLoopTagList"/> says), and callbacks
/// can be tied to frames; a frame's callback fires when play leaves that frame. Steps at the fixed step.
/// </summary>
public class ExtendMovieClip : Behaviour
{
    public UISprite? srcSprite;
    public UIAtlas?[]? atlasList;
    public string[]? atlasLoopTagList;
    public float frameTime = 0.06f;
    public bool isHidePlayEnd = true;
    public bool isPlaying = true;
    public bool isEndStop;

    public Dictionary<int, int> _atlasLoopDataMap = new();
    public Dictionary<string, Action> _frameEventCallBackMap = new(StringComparer.Ordinal);
    public int _curAtlasIndex;
    public int _curFrameIndex;
    public UIAtlas? _curAltas;
    public List<string>? _curSpriteNameList;
    public float _frameTimeCount;

    public override void Awake()
    {
        foreach (string tag in atlasLoopTagList ?? Array.Empty<string>())
        {
            string[] parts = (tag ?? "").Split(',');
            if (parts.Length == 2
                && int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int from)
                && int.TryParse(parts[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int to))
            {
                // The tag "2,0" sends play from the end of atlas 2 back to atlas 0. A later tag
                // with the same first index replaces the earlier one, and the target's range is
                // not checked here.
                _atlasLoopDataMap[from] = to;
            }
            else
            {
                LogManager.instance.LogError("ExtendMovieClip " + name + ": the loop jump \"" + tag + "\" is not two atlas indices joined by \",\"");
            }
        }
        LoadAtlas(0);
    }

    public override void OnDestroy() => _frameEventCallBackMap.Clear();

    /// <summary>
    /// The comma keeps pairs apart: atlas 1, frame 12 gives "1,12", while atlas 11, frame 2 gives
    /// "11,2".
    /// </summary>
    private static string FrameKey(int atlasIndex, int frameIndex) =>
        atlasIndex.ToString(CultureInfo.InvariantCulture) + "," + frameIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sets or replaces the callback fired when play leaves that frame of that atlas.</summary>
    public void AddFrameEvent(int atlasIndex, int frameIndex, Action callBack) => _frameEventCallBackMap[FrameKey(atlasIndex, frameIndex)] = callBack;

    public void GoToAndPlay(int atlasIndex, int frameIndex)
    {
        _curAtlasIndex = atlasIndex;
        LoadAtlas(frameIndex);
        isPlaying = true;
    }

    public void GoToAndStop(int atlasIndex, int frameIndex)
    {
        _curAtlasIndex = atlasIndex;
        LoadAtlas(frameIndex);
        isPlaying = false;
    }

    /// <summary>
    /// Tests the atlas as well as the list, because a missing atlas leaves the previous atlas's
    /// names in the list. The count is then 0, so the next frame step moves past that atlas.
    /// </summary>
    private int FrameCount => _curAltas != null && _curSpriteNameList != null ? _curSpriteNameList.Count : 0;

    /// <summary>Loads atlas <see cref="_curAtlasIndex"/> at frame <paramref name="frame"/>; a missing atlas leaves the sprite as it is.</summary>
    private void LoadAtlas(int frame)
    {
        UIAtlas?[] atlases = atlasList ?? Array.Empty<UIAtlas?>();
        _curAltas = _curAtlasIndex >= 0 && _curAtlasIndex < atlases.Length ? atlases[_curAtlasIndex] : null;
        _curFrameIndex = frame;
        _frameTimeCount = 0f;
        if (_curAltas == null)
        {
            return;
        }
        _curSpriteNameList = _curAltas.GetListOfSprites();
        if (srcSprite != null)
        {
            srcSprite.atlas = _curAltas;
            ShowFrame();
        }
    }

    private void ShowFrame()
    {
        if (srcSprite != null && _curSpriteNameList != null && _curFrameIndex >= 0 && _curFrameIndex < FrameCount)
        {
            srcSprite.spriteName = _curSpriteNameList[_curFrameIndex];
        }
    }

    public override void FixedUpdate() => Advance(Time.deltaTime);

    /// <summary>One fixed step of <paramref name="d"/> seconds.</summary>
    internal void Advance(float d)
    {
        // A frame time of 0 or less must stop here, because the loop below would never use up the
        // counter.
        if (!isPlaying || atlasList == null || atlasList.Length == 0 || srcSprite == null || frameTime <= 0f)
        {
            return;
        }
        _frameTimeCount += d;
        // One long step can cover several frames: 0.13 s at 0.06 s a frame makes two steps and
        // leaves about 0.01 s. LoadAtlas sets the counter to 0, so a change of atlas ends the
        // loop.
        while (_frameTimeCount >= frameTime)
        {
            // Must run before the index moves on, since the key names the frame being left.
            if (_frameEventCallBackMap.Count > 0 && _frameEventCallBackMap.TryGetValue(FrameKey(_curAtlasIndex, _curFrameIndex), out Action? callBack))
            {
                callBack();
            }
            _curFrameIndex++;
            _frameTimeCount -= frameTime;
            if (_curFrameIndex >= FrameCount)
            {
                // An atlas with a jump never reaches the end handling below, so it neither hides
                // the sprite nor stops play.
                if (_atlasLoopDataMap.TryGetValue(_curAtlasIndex, out int to))
                {
                    _curAtlasIndex = to;
                }
                else
                {
                    _curAtlasIndex++;
                    if (_curAtlasIndex >= atlasList.Length)
                    {
                        _curAtlasIndex = 0;
                        if (isHidePlayEnd)
                        {
                            srcSprite.gameObject.SetActive(false);
                        }
                        if (isEndStop)
                        {
                            isPlaying = false;
                            _curAtlasIndex = atlasList.Length - 1;
                            // The last atlas is still the loaded one, so FrameCount is its count:
                            // with 3 atlases and 5 frames in the last, play rests at atlas 2,
                            // frame 4. The sprite already shows that frame, so no redraw is
                            // needed.
                            _curFrameIndex = Math.Max(0, FrameCount - 1);
                            return;
                        }
                    }
                }
                LoadAtlas(0);
            }
            ShowFrame();
        }
    }
}
