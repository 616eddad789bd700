using Engine;
using GameFrameWork;
using Sound;

/// <summary>
/// The scripts' access to the sound engine: bank loads after the bank file is found among the
/// installed or packaged plain files, events posted on emitter objects, stops, game parameters and
/// the positions of emitters and listeners. The default emitter is the object the scripts set
/// (<see cref="setGameObject"/>), which carries the sound engine's initializer component.
/// </summary>
public class SonariManager
{
    /// <summary>The interpolation time of <see cref="SetRTPCValue"/>.</summary>
    public const int RTPC_INTERPOLATION_MS = 1000;

    /// <summary>The positions set by <see cref="SetMultiplePositions"/>.</summary>
    public const int MULTI_POSITIONS = 20;

    /// <summary>The login type code for which bank files are not looked for.</summary>
    public const int NO_LOOKUP_LOGIN_TYPE = 2;

    public static SonariManager instance { get; } = new SonariManager();

    private GameObject? _gameObject;

    /// <summary>The login type the bank folder follows; the platform facade's by default (tests replace it).</summary>
    internal Func<int> loginType = () => PlatformManager.instance.loginType;

    public void setGameObject(GameObject? obj)
    {
        _gameObject = obj;
    }

    public GameObject? sonariGameObject => _gameObject;

    /// <summary>Loads the bank <paramref name="name"/> now when its file is present.</summary>
    public void LoadBank(string name)
    {
        if (!CheckFileIsIn(name, out string path))
        {
            return;
        }
        Engine()?.LoadBank(path, out _);
    }

    /// <summary>Loads the bank <paramref name="name"/> in the background when its file is present; the result is logged.</summary>
    public void loadBankAsync(string name)
    {
        if (!CheckFileIsIn(name, out string path))
        {
            return;
        }
        Engine()?.LoadBankAsync(path, (bankId, result, cookie) => LoadBankCallBack(bankId, IntPtr.Zero, result, 0, cookie), null);
    }

    public static void LoadBankCallBack(uint in_bankID, IntPtr in_InMemoryBankPtr, SoundResult in_eLoadResult, uint in_memPoolId, object? in_Cookie)
    {
        LogManager.instance.LogNormal("加载Bank回调：" + in_eLoadResult);
    }

    /// <summary>Gives the object 20 unfilled positions of the multiple-sources kind.</summary>
    public void SetMultiplePositions(GameObject gameObj)
    {
        var positions = new SoundPositionArray(MULTI_POSITIONS);
        Engine()?.SetMultiplePositions(gameObj, positions, MULTI_POSITIONS, MultiPositionType.MultiSources);
    }

    public void SetListenerSpatialization(GameObject gameObj) => Engine()?.SetListenerSpatialization(gameObj, true, null, null);

    /// <summary>The object's sound position and orientation from its transform.</summary>
    public void SetObjectPosition(GameObject gameObj)
    {
        Transform t = gameObj.transform;
        Engine()?.SetPosition(gameObj, t.position, t.forward, t.up);
    }

    /// <summary>Posts <paramref name="voiceEvent"/> on <paramref name="gameObj"/> (positioned first) or on the default emitter; the playing id, 0 for none.</summary>
    public uint playVoice(string? voiceEvent, GameObject? gameObj)
    {
        if (string.IsNullOrEmpty(voiceEvent))
        {
            return 0;
        }
        GameObject? target = _gameObject;
        if (gameObj != null)
        {
            SetObjectPosition(gameObj);
            target = gameObj;
        }
        return Engine()?.PostEvent(voiceEvent, target) ?? 0;
    }

    public void stopVoice(uint playingID)
    {
        if (playingID == 0)
        {
            return;
        }
        Engine()?.StopPlayingID(playingID);
    }

    /// <summary>Sets the game parameter on <paramref name="gameObj"/> (or the default emitter), reached over 1000 ms.</summary>
    public void SetRTPCValue(string? voiceEvent, float value, GameObject? gameObj)
    {
        if (string.IsNullOrEmpty(voiceEvent))
        {
            return;
        }
        Engine()?.SetRTPCValue(voiceEvent, value, gameObj ?? _gameObject, RTPC_INTERPOLATION_MS);
    }

    /// <summary>Whether the bank file of <paramref name="name"/> is among the installed or packaged plain files.</summary>
    internal bool CheckFileIsIn(string name) => CheckFileIsIn(name, out _);

    internal bool CheckFileIsIn(string name, out string path)
    {
        path = "";
        string fileName = name + ".bnk";
        SonariInitializer? initializer = _gameObject ? _gameObject!.GetComponent<SonariInitializer>() : null;
        if (initializer == null)
        {
            return false;
        }
        int login = loginType();
        path = (initializer.basePath + (login == PlatformManager.IOS_LOGIN_TYPE ? "/iOS/" : "/Android/") + fileName).Replace('\\', '/');
        if (login == NO_LOOKUP_LOGIN_TYPE)
        {
            return true;
        }
        return AssetManager.HasAssetsInNotAB(path);
    }

    private SoundEngine? Engine()
    {
        SonariInitializer? initializer = _gameObject ? _gameObject!.GetComponent<SonariInitializer>() : null;
        return initializer?.engine ?? SoundEngine.current;
    }
}
