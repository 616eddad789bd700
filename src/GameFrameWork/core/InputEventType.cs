namespace GameFrameWork;

/// <summary>Names of the click events the scripts raise and handle among themselves.</summary>
public static class InputEventType
{
    public const string GROUND_ON_CLICK = "GROUND_ON_CLICK";

    public const string NPC_ON_CLICK = "NPC_ON_CLICK";

    public const string TRANSMIT_ON_CLICK = "TRANSMIT_ON_CLICK";

    public const string DEAFULT_ON_CLICK = "DEAFULT_ON_CLICK";

    public const string NULL_ON_CLICK_SEND = "NULL_ON_CLICK_SEND";
}
