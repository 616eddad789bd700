namespace Engine;

/// <summary>
/// Component methods called by name after a game-time delay (<see cref="Behaviour.Invoke"/>). A call is made
/// after the frame's updates once its time has come, whether or not the component is enabled or its object
/// active; destroyed components are dropped.
/// </summary>
internal static class DelayedCalls
{
    private static readonly List<(Behaviour owner, string method, double due)> Pending = new();

    public static void Add(Behaviour owner, string method, float delay) => Pending.Add((owner, method, Time.timeAsDouble + Math.Max(0f, delay)));

    public static void Cancel(Behaviour owner, string? method) =>
        Pending.RemoveAll(p => p.owner == owner && (method == null || p.method == method));

    public static bool IsPending(Behaviour owner, string? method) =>
        Pending.Exists(p => p.owner == owner && (method == null || p.method == method));

    public static void RunDue()
    {
        if (Pending.Count == 0)
        {
            return;
        }
        double now = Time.timeAsDouble;
        var due = new List<(Behaviour owner, string method, double due)>();
        for (int i = 0; i < Pending.Count; i++)
        {
            if (Pending[i].due <= now + 1e-9 || Pending[i].owner.isDestroyed)
            {
                due.Add(Pending[i]);
                Pending.RemoveAt(i--);
            }
        }
        foreach ((Behaviour owner, string method, _) in due.OrderBy(d => d.due))
        {
            if (!owner.isDestroyed && !MessageDispatch.Invoke(owner, method, null))
            {
                Debug.LogError($"Trying to Invoke method: {owner.GetType().Name}.{method} couldn't be called.");
            }
        }
    }

    public static void Reset() => Pending.Clear();
}
