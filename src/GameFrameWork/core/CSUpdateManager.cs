/// <summary>A singleton the scripts can see; it has no members of its own.</summary>
public sealed class CSUpdateManager
{
    private static readonly Lazy<CSUpdateManager> Instance = new(() => new CSUpdateManager());

    private CSUpdateManager()
    {
    }

    public static CSUpdateManager instance => Instance.Value;
}
