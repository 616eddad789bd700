using Engine;

/// <summary>An empty component base of the small label and button components.</summary>
public class BaseUI : Behaviour
{
}
