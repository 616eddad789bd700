using Engine;

/// <summary>One queued window operation: an open, the delay-close step or the close step of a template path.</summary>
public class WindowsOperData
{
    public static int OPEN_STATE = 1;
    public static int DELAY_CLOSE_STATE = 2;
    public static int CLOSE_STATE = 3;

    public int state;
    public string prefab = "";

    /// <summary>Close operations: destroy the window at the next disposal check.</summary>
    public bool rightNowKill;

    /// <summary>Close operations: handed to <see cref="Windows.DelayRemove"/> and <see cref="Windows.Remove"/>.</summary>
    public object? closeParam;

    /// <summary>Open operations: the data handed to <see cref="Windows.OpenWins"/>.</summary>
    public object? openData;

    public object? openParam;

    /// <summary>Open operations: the layer root.</summary>
    public GameObject? layerType;

    /// <summary>Open operations: called with the window once it opened.</summary>
    public Action<Windows>? back;
}
