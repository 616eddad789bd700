/// <summary>Template paths of framework windows.</summary>
public static class WinsPreFabType
{
    public const string WAITINGPANEL = "UI/Components/WaitingPanel/WaitingPanel.prefab";
}
