using Engine;
using GameFrameWork;

/// <summary>Turns an animator's animation events into bus events "SiegeEventType_" + message for <see cref="trigerObj"/>.</summary>
public class SiegeAnimatorEventTriger : Behaviour
{
    public const string EventPrefix = "SiegeEventType_";

    public GameObject? trigerObj;

    public void OnAnimEvent(string eventMsg) => EventManager.instance.SendEvent(EventPrefix + eventMsg, trigerObj, null);
}
