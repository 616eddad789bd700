using Engine;

namespace GameFrameWork;

/// <summary>One periodic distance check of a unit (the scripts make and fill it).</summary>
public class CheckDistanceData
{
    public float checkTimeCount;
    public float checkInterval = 1f;
    public bool isCheckDistance;
    public float checkDistance = 2f;
    public bool checkContainCore;
    public Transform? checkTarget;
    public bool isAwayCheck;
    public Action<object?, Transform>? onCheckCallBack;

    /// <summary>One fixed step of the check for a unit (its agent's path and position).</summary>
    internal void Step(float deltaTime, Transform unit, NavMeshAgent? agent, object? luaParam)
    {
        if (!isCheckDistance || checkTarget == null || checkTarget.isDestroyed || onCheckCallBack == null)
        {
            return;
        }
        checkTimeCount += deltaTime;
        if (checkTimeCount < checkInterval)
        {
            return;
        }
        checkTimeCount -= checkInterval;
        if (!checkContainCore && agent != null && agent.hasPath && agent.path.cornerCount > 2)
        {
            return;
        }
        float d = Vector3.Distance(unit.position, checkTarget.position);
        if (isAwayCheck ? d >= checkDistance : d <= checkDistance)
        {
            onCheckCallBack(luaParam, checkTarget);
        }
    }
}
