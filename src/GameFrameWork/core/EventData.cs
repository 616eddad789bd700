namespace GameFrameWork;

/// <summary>
/// One registration on the event bus. The registering code keeps the record so that it can remove
/// exactly this registration later with <see cref="EventManager.DelHandler"/>.
/// </summary>
public class EventData
{
    /// <summary>The callback.</summary>
    public EventManager.EventHandler? handler;

    /// <summary>Sender filter: null registers for every sender, otherwise only sends naming this very object arrive.</summary>
    public object? instance;

    /// <summary>Handed back to the handler as its first argument.</summary>
    public object? parmSelf;

    public void Clear()
    {
        handler = null;
        instance = null;
        parmSelf = null;
    }
}
