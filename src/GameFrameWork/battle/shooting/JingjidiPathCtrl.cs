using Engine;

namespace GameFrameWork;

/// <summary>
/// A dotted arena path (children "dian1", "dian2", ...): once playing, its dots start shrinking one after
/// another, <see cref="interval"/> seconds apart, and the path removes itself when no child is left.
/// </summary>
public class JingjidiPathCtrl : Behaviour
{
    public const string DOT_PREFIX = "dian";

    public float fromScale = 0.15f;
    public float toScale = 0.01f;
    public float duration = 1f;
    public float interval = 0.5f;

    private bool _playing;
    private float _waitInterval;
    private int _toggleIndex;
    private readonly List<Transform> _childList = new();
    private readonly List<ToggleData> _playingInfoList = new();

    public bool isPlaying => _playing;

    public int dotCount => _childList.Count;

    public override void Awake()
    {
        _childList.Clear();
        for (int i = 1; ; i++)
        {
            Transform? dot = transform.Find(DOT_PREFIX + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (dot == null)
            {
                break;
            }
            _childList.Add(dot);
        }
        _playingInfoList.Clear();
    }

    public override void Start()
    {
    }

    /// <summary>Starts the sequence (bound to an event of the scene template).</summary>
    public void PlayHide() => _playing = true;

    /// <summary>Removes the path object.</summary>
    public void Hide() => Destroy(gameObject);

    public override void Update()
    {
        if (!_playing)
        {
            return;
        }
        if (_toggleIndex < _childList.Count)
        {
            if (interval > _waitInterval)
            {
                _waitInterval += Time.deltaTime;
            }
            else
            {
                _playingInfoList.Add(new ToggleData(_childList[_toggleIndex], duration, fromScale, toScale));
                _toggleIndex++;
                _waitInterval = 0f;
            }
        }
        foreach (ToggleData dot in _playingInfoList)
        {
            dot.Tick();
        }
        // Destroyed dots leave at the end of their frame, so the path goes in the frame after its last dot.
        if (transform.childCount == 0)
        {
            Destroy(gameObject);
        }
    }
}
