/// <summary>
/// The one-text message the Java side sends to a bridge object: a name, "_", then the data, split at
/// the first "_" (the data may hold further "_"). A text without "_" is all name with empty data.
/// </summary>
public readonly record struct BridgeMessage(string name, string data)
{
    public static BridgeMessage Parse(string? text)
    {
        text ??= "";
        int cut = text.IndexOf('_');
        return cut < 0 ? new BridgeMessage(text, "") : new BridgeMessage(text[..cut], text[(cut + 1)..]);
    }
}
