/// <summary>
/// One "call back when all have arrived" order of a troop: counts the soldiers present at the order;
/// each counts once, when it arrives, dies or is given another order, and the last one completes it.
/// </summary>
internal sealed class SiegeMoveOrder
{
    private readonly SiegeTroopBase _troop;
    private readonly Action<object?>? _callBack;
    private readonly object? _parm;
    private readonly HashSet<SiegeArmyBehaviorBase> _waiting = new();
    private bool _done;

    internal SiegeMoveOrder(SiegeTroopBase troop, Action<object?>? callBack, object? parm)
    {
        _troop = troop;
        _callBack = callBack;
        _parm = parm;
    }

    /// <summary>The per-soldier arrival callback added to onMoveEnd.</summary>
    internal readonly Action<object?, SiegeArmyBehaviorBase>? arrival;

    internal SiegeMoveOrder(SiegeTroopBase troop, Action<object?>? callBack, object? parm, bool withArrival)
        : this(troop, callBack, parm)
    {
        if (withArrival)
        {
            arrival = (_, soldier) => Settle(soldier);
        }
    }

    internal bool isDone => _done;

    internal void Count(SiegeArmyBehaviorBase soldier)
    {
        _waiting.Add(soldier);
        soldier._moveOrder?.Settle(soldier);
        soldier._moveOrder = this;
    }

    /// <summary>The soldier is finished with this order; completes the order after the last one.</summary>
    internal void Settle(SiegeArmyBehaviorBase soldier)
    {
        if (soldier._moveOrder == this)
        {
            soldier._moveOrder = null;
        }
        if (!_waiting.Remove(soldier))
        {
            return;
        }
        TryComplete();
    }

    internal void TryComplete()
    {
        if (_done || _waiting.Count > 0)
        {
            return;
        }
        _done = true;
        foreach (SiegeArmyBehaviorBase soldier in _troop.armyList.ToArray())
        {
            if (soldier != null)
            {
                soldier.onMoveEnd -= arrival;
            }
        }
        _callBack?.Invoke(_parm);
    }
}
