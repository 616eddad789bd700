/*
 * Adds two distance checks, one for a master and one for a monster, to the walking done by
 * AIUnitBase. Setting isFocusMaster chooses whose checkTarget the unit walks to, and both checks
 * are stepped after the movement in each fixed tick.
 */
using Engine;

namespace GameFrameWork;

/// <summary>A follower of the hero: watches its distance to its master and to a monster and follows one of them.</summary>
public class AttendantBase : AIUnitBase
{
    private CheckDistanceData _checkMasterData = new();
    private CheckDistanceData _checkMonsterData = new();
    private bool _isFocusMaster = true;

    public CheckDistanceData checkMasterData => _checkMasterData;

    public CheckDistanceData checkMonsterData => _checkMonsterData;

    public bool isFocusMaster
    {
        get => _isFocusMaster;
        set
        {
            _isFocusMaster = value;
            // Reads checkTarget once, so a target assigned later is not followed until focus is
            // set again.
            FocusTarget(value ? _checkMasterData.checkTarget : _checkMonsterData.checkTarget);
        }
    }

    public override void Awake()
    {
        base.Awake();
        _checkMasterData = new CheckDistanceData();
        _checkMonsterData = new CheckDistanceData();
    }

    public override void OnFixedUpdate(float curTime, float deltaTime)
    {
        base.OnFixedUpdate(curTime, deltaTime);
        // Tested after the base step because its arrival callback can call Dead.
        if (_isAlive)
        {
            _checkMasterData.Step(deltaTime, transform, _myAgent, luaParam);
            _checkMonsterData.Step(deltaTime, transform, _myAgent, luaParam);
        }
    }
}
