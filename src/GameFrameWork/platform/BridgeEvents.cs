using GameFrameWork;

/// <summary>
/// What the Android and iOS bridges do with the Java side's messages: the same names, log texts,
/// events, arguments and event instances for both bridges. Logs go to the engine console.
/// </summary>
internal static class BridgeEvents
{
    /// <summary>"SDK_Event_Type" [name, data] to the bridge's own handlers.</summary>
    internal static void SdkEvent(object bridge, string logPrefix, string? param)
    {
        BridgeMessage message = BridgeMessage.Parse(param);
        Engine.Debug.Log(logPrefix + "funName:" + message.name + ",data:" + message.data);
        EventManager.instance.SendEvent(GameEventType.SDK_EVENT_TYPE, bridge, new object?[] { message.name, message.data });
    }

    /// <summary>"SDK_Event_Error_Type" [param, desText] to the bridge's own handlers.</summary>
    internal static void SdkEventError(object bridge, string? param, string? desText)
    {
        Engine.Debug.Log("SDKEventError:param:" + param + ",desText:" + desText);
        EventManager.instance.SendEvent(GameEventType.SDK_EVENT_ERROR_TYPE, bridge, new object?[] { param, desText });
    }

    /// <summary>A custom message: the keyboard's enter key, emoji and open/close, a finished copy, a chosen picture.</summary>
    internal static void CustomEvent(object bridge, string? param)
    {
        if (string.IsNullOrEmpty(param))
        {
            return;
        }
        BridgeMessage message = BridgeMessage.Parse(param);
        string name = message.name;
        Engine.Debug.Log("CustomEvent:funName:" + name + ",data:" + message.data);
        object?[] args = { name, message.data };
        switch (name)
        {
            case "KeyboardEnter":
                UIInput? field = UIInput.selection;
                if (field != null)
                {
                    Engine.Debug.Log("KeyboardEnter --has Selection");
                    field.KeyBoardEnter();
                }
                break;
            case "KeyboardEmoji":
                EventManager.instance.SendEvent(GameEventType.KEYBOARD_CLICK_EMOJI, bridge, args);
                break;
            case "KeyboardOpenClose":
                EventManager.instance.SendEvent(GameEventType.KEYBOARD_OPEN_CLOSE, bridge, args);
                break;
            case AndroidBright.WriteFileMessage:
                EventManager.instance.SendEvent(GameEventType.WRITE_FILE_FROM_STEAMINGASSEET, null, args);
                break;
            case "GetImagePath":
                EventManager.instance.SendEvent(GameEventType.UPLOAD_HEAD_PIC, null, args);
                break;
        }
    }

    /// <summary>The decimal size text of a getPkgSizeBack answer: null gives 0; a text that is no number is logged and gives null.</summary>
    internal static long? PkgSize(string? value)
    {
        if (value == null)
        {
            return 0;
        }
        if (long.TryParse(value.Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out long size))
        {
            return size;
        }
        Engine.Debug.LogWarning("getPkgSizeBack: the answer \"" + value + "\" is not a number and was ignored");
        return null;
    }
}
