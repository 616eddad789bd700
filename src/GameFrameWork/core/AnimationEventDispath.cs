using Engine;

namespace GameFrameWork;

/// <summary>
/// Turns animation events of the model it sits on into bus events. An event text "Name_a_b" sends
/// "Name" with one argument, the list ["a", "b"] (empty parts stay in place; a text without "_" sends
/// the whole text with an empty list).
/// </summary>
public class AnimationEventDispath : Behaviour
{
    /// <summary>Sends to the registrations made for this object (and none made for every sender).</summary>
    public void AnimatorEvent(string eventMsg) => Dispatch(eventMsg, gameObject);

    /// <summary>Sends with no sender, so every registration of the name receives it.</summary>
    public void AnimatorEventGlobal(string eventMsg) => Dispatch(eventMsg, null);

    private static void Dispatch(string eventMsg, object? sender)
    {
        string[] parts = (eventMsg ?? "").Split('_');
        var rest = new List<string>(parts.Length - 1);
        for (int i = 1; i < parts.Length; i++)
        {
            rest.Add(parts[i]);
        }
        EventManager.instance.SendEvent(parts[0], sender, new object?[] { rest });
    }
}
