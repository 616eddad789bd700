using Engine;

namespace GameFrameWork;

/// <summary>A frame-by-frame animation over textures, one texture a frame; steps at the fixed step.</summary>
public class ExtendTextureMovieClip : Behaviour
{
    public UITexture? srcTexture;
    public Texture?[]? textureList;
    public float frameTime = 0.06f;
    public bool isHidePlayEnd = true;
    public bool isPlaying = true;
    public bool isEndStop;

    public int _curFrameIndex;
    public float _frameTimeCount;

    /// <summary>Plays from that frame; the texture changes at the next frame step.</summary>
    public void GoToAndPlay(int index)
    {
        isPlaying = true;
        _curFrameIndex = index;
    }

    public override void FixedUpdate() => Advance(Time.deltaTime);

    /// <summary>One fixed step of <paramref name="d"/> seconds; left-over time carries over the wrap.</summary>
    internal void Advance(float d)
    {
        if (!isPlaying || textureList == null || textureList.Length == 0 || srcTexture == null || frameTime <= 0f)
        {
            return;
        }
        _frameTimeCount += d;
        while (_frameTimeCount >= frameTime)
        {
            _curFrameIndex++;
            _frameTimeCount -= frameTime;
            if (_curFrameIndex >= textureList.Length)
            {
                _curFrameIndex = 0;
                if (isHidePlayEnd)
                {
                    srcTexture.gameObject.SetActive(false);
                }
                if (isEndStop)
                {
                    isPlaying = false;
                    _curFrameIndex = textureList.Length - 1;
                    return;
                }
            }
            if (_curFrameIndex >= 0 && _curFrameIndex < textureList.Length)
            {
                srcTexture.mainTexture = textureList[_curFrameIndex];
            }
        }
    }
}
