namespace GameFrameWork;

/// <summary>Entry point of the JSON reader.</summary>
public static class JSON
{
    /// <summary>
    /// Reads a JSON text into a node tree; null for an empty text or a text without brackets.
    /// Malformed text raises a <see cref="FormatException"/> whose message begins "JSON Parse:".
    /// </summary>
    public static JSONNode? Parse(string? aJSON) => JSONNode.Parse(aJSON);
}
