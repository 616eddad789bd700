using System.Collections;
using Engine;

/// <summary>A result code with a player summary, carried as plain data.</summary>
public class PlayerResultDto : ISerializationCallbackReceiver
{
    public int result;
    public PlayerDto? content;

    public Hashtable getMap() => new() { ["result"] = result, ["content"] = content?.getMap() };

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize()
    {
    }
}
