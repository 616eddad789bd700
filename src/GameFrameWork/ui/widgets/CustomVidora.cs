/*
 * Passes callbacks through write-only properties to the video player found on the same object in
 * Awake; nothing is stored here, so a callback set while no player is known is dropped and not
 * handed on later.
 */
using Engine;

namespace GameFrameWork;

/// <summary>Hands the scripts' callbacks to the video-player component of its object.</summary>
public class CustomVidora : Behaviour
{
    public VideoPlayer? _mpc;

    public override void Awake()
    {
        _mpc = GetComponent<VideoPlayer>();
        if (_mpc == null)
        {
            LogManager.instance.LogWarning("CustomVidora " + name + ": the object has no video player; its callbacks are not handed on");
        }
    }

    /// <summary>
    /// From here on the setters do nothing, as they do before Awake.
    /// </summary>
    public override void OnDestroy() => _mpc = null;

    public Action? OnResize
    {
        set
        {
            // The same check guards each setter. A null value is still assigned when a player
            // exists, which replaces the callback set earlier.
            if (_mpc != null)
            {
                _mpc.OnResize = value;
            }
        }
    }

    public Action? OnReady
    {
        set
        {
            if (_mpc != null)
            {
                _mpc.OnReady = value;
            }
        }
    }

    public Action? OnEnd
    {
        set
        {
            if (_mpc != null)
            {
                _mpc.OnEnd = value;
            }
        }
    }

    public Action<int, int>? OnVideoError
    {
        set
        {
            if (_mpc != null)
            {
                _mpc.OnVideoError = value;
            }
        }
    }

    public Action? OnVideoFirstFrameReady
    {
        set
        {
            if (_mpc != null)
            {
                _mpc.OnVideoFirstFrameReady = value;
            }
        }
    }
}
