/*
 * Holds a squad's anchor, soldiers, targets and hit points, and turns orders to the squad into
 * orders to each soldier. Concrete troops call StepFrame from CustomUpdate; it glides the anchor
 * and then runs their decision, which uses MoveTo, StopMove and the attack order. Damage enters
 * through DamageHandler or RangeDamageHandler and ends in Dead, which reports the death, kills the
 * remaining soldiers and destroys the object. Methods that take the battle lock call one another,
 * so the lock has to be re-entrant.
 */
using Engine;
using GameFrameWork;

/// <summary>
/// One squad of a siege battle: an anchor that its soldiers keep formation around, the enemy troops
/// it fights, and the squad's hit points. Runs on the main thread under <see cref="SiegeBattleLock"/>;
/// the soldiers' worker steps read its settings.
/// </summary>
public class SiegeTroopBase : ThreadMonoBehavior
{
    /// <summary>Raised by a troop in battle that has no target left.</summary>
    public static Action<SiegeTroopBase>? onClientSimulateSearchTarget;

    /// <summary>Where a troop's death is reported; the scripts' "SiegeBattleControler" by default.</summary>
    internal static Action<SiegeTroopBase> reportTroopDead = ReportTroopDeadToScripts;

    /// <summary>The scripts hear of a troop's death: "SiegeBattleControler".TroopDead (troop).</summary>
    internal static void ReportTroopDeadToScripts(SiegeTroopBase troop) =>
        GameGlobalData.instance.callLuaFun("SiegeBattleControler", "TroopDead", troop);

    public bool isBeset = true;
    public bool canBeset;
    /// <summary>
    /// Total arc in radians that ConfigBesetAngle divides among the soldiers sharing a target.
    /// </summary>
    public double besetAngle = Math.PI;
    public float armySize;
    public string? troopType;
    public bool isCanAttack;
    public bool isDamaging;
    public Action<object?>? onMoveEndHandler;
    /// <summary>
    /// When set, it replaces BaseDamageHandler completely: hp changes only if the handler sees to
    /// it, and its result decides whether the soldier dies.
    /// </summary>
    public Func<object?, float, SiegeArmyBehaviorBase, bool>? onDamageHandler;
    public Action<object?, Vector3, bool>? onInitHandler;
    public Action<object?>? onDestroyHandler;
    public Vector3 yOfferSet;
    public float minAttackDistance = 0.5f;
    public float maxAttackDistance = 1f;
    public bool isBackMove;
    public bool isCanMove = true;
    public int maxArmyNum;
    public float hp = 20f;
    public float maxHp = 20f;
    /// <summary>
    /// Weight of the linear part in the curve from hit points to standing soldiers; the rest of the
    /// weight goes to the square.
    /// </summary>
    public float deadVoSpeed = 0.3f;
    internal float _maxMoveSpeed = 20f;
    public float normalMoveSpeed;
    public float endDistanceCheck = 0.3f;
    public float maxStupidTime = 0.6f;
    internal bool _isIgnoreTimeScale;
    public object? parmSelf;
    /// <summary>
    /// May hold null or dead troops between frames, so call PruneTargets before using an entry.
    /// </summary>
    internal readonly List<SiegeTroopBase?> _attackTargets = new();
    internal bool _isAttack = true;
    /// <summary>
    /// This flag and the next are volatile because their getters read them without taking the lock.
    /// </summary>
    internal volatile bool _isDead;
    internal volatile bool _isOrderAttack;
    internal float _moveSpeedPercent = 1f;
    public float moveSpeedDampTime = 2f;
    internal readonly List<SiegeArmyBehaviorBase> _armyList = new();
    internal float _moveSpeed;
    /// <summary>
    /// Vector3.zero means that no anchor move is pending.
    /// </summary>
    internal Vector3 _moveTargetPos;
    internal bool _isReadyCelebrate;
    /// <summary>
    /// Tells StopMove which offset to restore: the random one of the last RandomMoveTo, or the
    /// formation offset.
    /// </summary>
    internal bool _isRandomMove;
    /// <summary>
    /// Copy of the anchor's position; code that changes it also writes transform.position, and the
    /// two must stay equal.
    /// </summary>
    internal Vector3 _myPos;

    public List<SiegeTroopBase?> attackTargets => _attackTargets;
    public bool isAttack => _isAttack;
    public bool isDead => _isDead;
    public List<SiegeArmyBehaviorBase> armyList => _armyList;
    public Vector3 myPos => _myPos;

    public bool isOrderAttack
    {
        get => _isOrderAttack;
        set
        {
            using (SiegeBattleLock.Enter())
            {
                _isOrderAttack = value;
            }
        }
    }

    public float maxMoveSpeed
    {
        get => _maxMoveSpeed;
        set
        {
            // The factor is worked out only here, so set normalMoveSpeed first: 20 over a normal
            // speed of 10 gives soldiers a factor of 2. It reaches only the soldiers listed at
            // this moment, not those added later.
            _maxMoveSpeed = value;
            // A normal speed of 0 would divide by zero: the run animation then keeps its own speed.
            float factor = normalMoveSpeed > 0f ? value / normalMoveSpeed : 1f;
            ForEachArmy(army => army.maxMoveMovieSpeed = factor);
        }
    }

    public bool isIgnoreTimeScale
    {
        get => _isIgnoreTimeScale;
        set
        {
            _isIgnoreTimeScale = value;
            ForEachArmy(army => army.isIgnoreTimeScale = value);
        }
    }

    public float moveSpeedPercent
    {
        get => _moveSpeedPercent;
        set
        {
            _moveSpeedPercent = value;
            ForEachArmy(army => army.moviePlaySpeed = value);
        }
    }

    public override void Awake()
    {
        _myPos = transform.position;
        // Paired with TroopDestroyed in OnDestroy, so an override of either method has to call its
        // base.
        SiegeBattleRandom.TroopCreated();
    }

    public override void CustomUpdate()
    {
    }

    /// <summary>Applies a change to every soldier of the list, under the battle lock.</summary>
    private void ForEachArmy(Action<SiegeArmyBehaviorBase> change)
    {
        using (SiegeBattleLock.Enter())
        {
            // Iterates over a copy, as other loops here do, because a call on a soldier may change
            // _armyList and a List enumerator throws once its list is modified.
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                change(army);
            }
        }
    }

    /// <summary>
    /// The per-frame step of the concrete troops: nothing when dead or damaging; otherwise the anchor
    /// glide and, while the battle runs and the troop may attack and does not celebrate, the decision.
    /// </summary>
    protected void StepFrame(Action decide)
    {
        using (SiegeBattleLock.EnterStep())
        {
            if (_isDead || isDamaging)
            {
                return;
            }
            // Runs even outside battle, so troops can take up positions before fighting starts. It
            // may raise onMoveEndHandler, whose orders are then in place before the decision.
            UpdateMoveToTarget();
            if (!SiegeBattleData.isBattling || !isCanAttack)
            {
                return;
            }
            // The order to attack is renewed every frame.
            _isOrderAttack = false;
            // Tested after the order is cleared, so a celebrating troop never keeps an old attack
            // order.
            if (_isReadyCelebrate)
            {
                return;
            }
            decide();
        }
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        SiegeBattleRandom.TroopDestroyed();
        using (SiegeBattleLock.Enter())
        {
            // Called before the lists are cleared, so the handler can still see soldiers and
            // targets. Setting _isDead afterwards lets other troops prune one that was destroyed
            // without going through Dead.
            onDestroyHandler?.Invoke(parmSelf);
            _isDead = true;
            onDamageHandler = null;
            onInitHandler = null;
            onDestroyHandler = null;
            _attackTargets.Clear();
            _armyList.Clear();
        }
    }

    public virtual void ReplaceAndAddAttackTarget(int myUnitId, SiegeTroopBase? oldTarget, SiegeTroopBase? newTarget)
    {
        using (SiegeBattleLock.Enter())
        {
            // Replaces in place, so the new target inherits the old one's position in the list;
            // SiegeNormalTroop fights entry 0. If the old target is not listed, nothing is added.
            int i = _attackTargets.IndexOf(oldTarget);
            if (i >= 0)
            {
                _attackTargets[i] = newTarget;
            }
        }
    }

    public virtual void AddAttackTarget(int myUnitId, SiegeTroopBase? target)
    {
        using (SiegeBattleLock.Enter())
        {
            if (!_attackTargets.Contains(target))
            {
                _attackTargets.Add(target);
            }
        }
    }

    public virtual void SetAttackTargets(int myUnitId, IEnumerable<SiegeTroopBase?>? targets)
    {
        using (SiegeBattleLock.Enter())
        {
            // Copied before clearing, since the caller may pass attackTargets itself, which would
            // then be empty. A null argument just clears the list.
            List<SiegeTroopBase?> copy = targets?.ToList() ?? new List<SiegeTroopBase?>();
            _attackTargets.Clear();
            _attackTargets.AddRange(copy);
        }
    }

    public void Init(Vector3 curPos, bool isAttack, float hpNum)
    {
        using (SiegeBattleLock.Enter())
        {
            _myPos = curPos;
            transform.position = curPos;
            _isAttack = isAttack;
            // Both values start equal, so the ratio that governs how many soldiers stand begins at
            // 1.
            hp = hpNum;
            maxHp = hpNum;
            onInitHandler?.Invoke(parmSelf, curPos, isAttack);
        }
    }

    /// <summary>Starts a move order of the anchor; false when the troop cannot move. Move orders end the order to attack.</summary>
    private bool BeginMoveOrder(Vector3 target, bool isRandom)
    {
        // A refused order changes nothing, so a troop that cannot move keeps its order to attack.
        if (!isCanMove)
        {
            return false;
        }
        _isOrderAttack = false;
        _isRandomMove = isRandom;
        _moveTargetPos = target;
        return true;
    }

    public void MoveTo(Vector3 targetPosVec3)
    {
        using (SiegeBattleLock.Enter())
        {
            if (!BeginMoveOrder(targetPosVec3, isRandom: false))
            {
                return;
            }
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                // Each soldier heads for its own offset from the target, which keeps the formation
                // without waiting for the anchor.
                army.MoveTo(targetPosVec3 + army.troopOffsetPos);
            }
        }
    }

    /// <summary>Moves the troop and calls back once every soldier counted now has arrived, died or been given another order.</summary>
    public void MoveToAndAllEndCallBack(Vector3 targetPosVec3, Action<object?>? callBack, object? parm)
    {
        using (SiegeBattleLock.Enter())
        {
            // If the troop cannot move, the callback is not raised at all.
            if (!BeginMoveOrder(targetPosVec3, isRandom: false))
            {
                return;
            }
            var order = new SiegeMoveOrder(this, callBack, parm, withArrival: true);
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                // Only soldiers that accept the move are counted. Count also settles a soldier's
                // earlier order, which may complete that order and raise its callback here.
                if (army.MoveTo(targetPosVec3 + army.troopOffsetPos))
                {
                    order.Count(army);
                    army.onMoveEnd += order.arrival;
                }
            }
            // Completes the order at once when no soldier was counted; otherwise it does nothing
            // until the last one settles.
            order.TryComplete();
        }
    }

    public void RandomMoveTo(Vector3 targetPosVec3, float radius)
    {
        using (SiegeBattleLock.Enter())
        {
            if (!BeginMoveOrder(targetPosVec3, isRandom: true))
            {
                return;
            }
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                // The distance is drawn evenly from 0 to radius, so soldiers gather more densely
                // near the centre. The offset is kept on the soldier so that StopMove can send it
                // back to the same place around the anchor.
                float r = SiegeBattleRandom.Range(0f, radius);
                int k = SiegeBattleRandom.Range(0, 360);
                army.tempMoveOffsetPos = new Vector3(r * MathF.Cos(k), 0f, r * MathF.Sin(k));
                army.MoveTo(targetPosVec3 + army.tempMoveOffsetPos);
            }
        }
    }

    public void StopMove(bool isUpdateArmy)
    {
        using (SiegeBattleLock.Enter())
        {
            if (!isCanMove)
            {
                return;
            }
            _moveSpeed = 0f;
            _moveTargetPos = Vector3.zero;
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                // With true, soldiers walk to their places around the anchor's present position;
                // with false, they halt where they stand.
                if (isUpdateArmy)
                {
                    army.MoveTo(_myPos + (_isRandomMove ? army.tempMoveOffsetPos : army.troopOffsetPos));
                }
                else
                {
                    army.StopMove();
                }
            }
        }
    }

    public void UpdateArmyMotion(SiegeMotionType motionType, bool isReset)
    {
        using (SiegeBattleLock.Enter())
        {
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                army.UpdateAnim(motionType, isReset, -1f);
            }
        }
    }

    /// <summary>Accounts one hit on one soldier; true when that soldier dies.</summary>
    public bool DamageHandler(float damageNum, SiegeArmyBehaviorBase army)
    {
        using (SiegeBattleLock.Enter())
        {
            // A hit that arrives after the troop's hit points are gone still counts as fatal for
            // the soldier.
            if (hp <= 0f)
            {
                return true;
            }
            if (onDamageHandler != null)
            {
                return onDamageHandler(parmSelf, damageNum, army);
            }
            return BaseDamageHandler(damageNum, army);
        }
    }

    public bool BaseDamageHandler(float damageNum, SiegeArmyBehaviorBase army)
    {
        using (SiegeBattleLock.Enter())
        {
            bool dies = false;
            hp -= damageNum;
            double p = maxHp != 0f ? hp / maxHp : 0.0;
            // Soldiers fall faster at first than hit points do. With maxArmyNum 10, maxHp 20 and
            // hp down to 10, p is 0.5 and f is 0.3 * 0.5 + 0.7 * 0.25 = 0.325, so 4 soldiers may
            // stand. One hit removes at most the soldier it struck, so a surplus is worked off
            // over later hits.
            float f = (float)(deadVoSpeed * p + (1.0 - deadVoSpeed) * p * p);
            int visible = (int)MathF.Ceiling(maxArmyNum * f);
            if (visible < _armyList.Count)
            {
                _armyList.Remove(army);
                dies = true;
            }
            // A soldier removed above is no longer in the list that Dead walks; the caller learns
            // of its death from the return value.
            if (hp <= 0f)
            {
                Dead(false);
                dies = true;
            }
            return dies;
        }
    }

    public void RangeDamageHandler(float damageNum, float randomImpact, Vector3 impactCenter, float impactForce, bool isDefaultImpact)
    {
        using (SiegeBattleLock.Enter())
        {
            if (hp <= 0f)
            {
                return;
            }
            // A blow that covers all remaining hit points ends the troop directly, without going
            // through onDamageHandler.
            if (damageNum >= hp)
            {
                Dead(false);
                return;
            }
            // Taken once before the loop so that shares stay equal while soldiers fall: 12 damage
            // on 6 soldiers is 2 each.
            int n = _armyList.Count;
            if (n == 0)
            {
                return;
            }
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                // randomImpact is the chance of being pushed: at 0.25 about one soldier in four
                // gets the force. The others take the same damage with a force of 0.
                if (randomImpact >= SiegeBattleRandom.Range(0f, 1f))
                {
                    army.DamageHandler(damageNum / n, impactCenter, impactForce, isDefaultImpact);
                }
                else
                {
                    army.DamageHandler(damageNum / n, Vector3.zero, 0f, isDefaultImpact);
                }
            }
        }
    }

    public bool IsArmyAttacking(SiegeArmyBehaviorBase army)
    {
        if (!isCanAttack)
        {
            return false;
        }
        // Asks whether one of this troop's soldiers has the given soldier as its target. It walks
        // the live list without the lock or a copy, so the list must not change meanwhile.
        foreach (SiegeArmyBehaviorBase mate in _armyList)
        {
            if (mate != null && mate._attackTargetArmy == army)
            {
                return true;
            }
        }
        return false;
    }

    public void ConfigBesetAngle(SiegeArmyBehaviorBase attacker)
    {
        using (SiegeBattleLock.Enter())
        {
            SiegeArmyBehaviorBase? target = attacker._attackTargetArmy;
            // Every mate on the same target gets a new angle, not just the attacker, because the
            // slices change with their number.
            var mates = _armyList.Where(m => m != null && m._attackTargetArmy == target).ToList();
            int n = mates.Count;
            double a = n == 0 ? 0.0 : besetAngle / n;
            double r = SiegeBattleRandom.Range((float)(-a / 2), (float)(a / 2));
            double q = _isAttack ? Math.PI / 4 : -Math.PI / 4;
            for (int i = 0; i < n; i++)
            {
                // One random shift r is shared by all, which keeps the spacing even. With an arc
                // of pi, 4 mates and _isAttack true, a is pi/4 and the angles are r - pi/4, r, r +
                // pi/4 and r + pi/2.
                mates[i].besetAngle = r - besetAngle / 2 + q + a * i;
            }
        }
    }

    public void Dead(bool isKill)
    {
        using (SiegeBattleLock.Enter())
        {
            if (_isDead)
            {
                return;
            }
            // Set before the report and the soldiers' deaths, so a nested call to Dead from either
            // returns at once.
            _isDead = true;
            _isOrderAttack = false;
            try
            {
                // Runs while _armyList is still filled. An exception is logged and swallowed, so a
                // failing script cannot prevent the clean-up below.
                reportTroopDead(this);
            }
            catch (Exception e)
            {
                LogManager.instance.LogError("SiegeTroopBase: TroopDead failed: " + e.Message);
            }
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                if (army == null || army.isDead)
                {
                    continue;
                }
                army.Dead();
                // Without isKill, this method leaves the soldiers' objects in the scene after
                // their Dead call.
                if (isKill)
                {
                    EngineObject.Destroy(army.gameObject);
                }
            }
            _armyList.Clear();
            EngineObject.Destroy(gameObject);
        }
    }

    public void AttackNow()
    {
        using (SiegeBattleLock.Enter())
        {
            StopMove(true);
            // Repeats what StopMove does because StopMove returns early when isCanMove is false,
            // and the anchor must halt in that case too.
            _moveSpeed = 0f;
            _moveTargetPos = Vector3.zero;
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                if (!army.isDead)
                {
                    // Comes after StopMove(true), which has just given each soldier a move order.
                    army.Attack(true);
                }
            }
        }
    }

    public void Celebrate()
    {
        using (SiegeBattleLock.Enter())
        {
            if (_isReadyCelebrate)
            {
                return;
            }
            // Halts soldiers where they stand instead of sending them back to formation. From here
            // on StepFrame skips the decision until CancleCelebrate.
            StopMove(false);
            _isOrderAttack = false;
            _isReadyCelebrate = true;
            _moveSpeed = 0f;
            _moveTargetPos = Vector3.zero;
            foreach (SiegeArmyBehaviorBase army in _armyList)
            {
                if (!army.isDead)
                {
                    army._isReadyCelebrate = true;
                }
            }
        }
    }

    public void CancleCelebrate()
    {
        using (SiegeBattleLock.Enter())
        {
            foreach (SiegeArmyBehaviorBase army in _armyList.ToArray())
            {
                if (!army.isDead)
                {
                    army.CancleCelebrate();
                }
            }
            _isReadyCelebrate = false;
        }
    }

    /// <summary>The anchor glide towards the move target (run by the per-frame step before the battle decision).</summary>
    protected void UpdateMoveToTarget()
    {
        if (SiegeArmyBehaviorBase.IsZero(_moveTargetPos))
        {
            return;
        }
        float radius = MathF.Max(SiegeArmyBehaviorBase.MinArrivalRadius, endDistanceCheck * _moveSpeedPercent);
        float top = _maxMoveSpeed * _moveSpeedPercent;
        // A top speed of 0 or less would never arrive, so the anchor is put on its target at once.
        if (Vector3.Distance(_myPos, _moveTargetPos) < radius || top <= 0f)
        {
            _myPos = _moveTargetPos;
            transform.position = _myPos;
            // Cleared before the handler runs, so a new move ordered from there survives.
            _moveTargetPos = Vector3.zero;
            onMoveEndHandler?.Invoke(parmSelf);
            return;
        }
        float dt = _isIgnoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime;
        // Closes part of the gap to top speed each frame: with damping 2 and a frame of 0.02 s
        // that is 4 percent, so from rest towards 20 the first value is 0.8.
        _moveSpeed += (top - _moveSpeed) * Mathf.Clamp01(dt * moveSpeedDampTime);
        float s = _isIgnoreTimeScale ? 1f : Time.timeScale;
        // Speed counts thousandths of a unit per frame: 20 at time scale 1 moves the anchor 0.02
        // units.
        _myPos += (_moveTargetPos - _myPos).normalized * _moveSpeed * s / 1000f;
        transform.position = _myPos;
    }

    /// <summary>Drops absent and dead entries of the target list (front to back, or back to front).</summary>
    protected void PruneTargets(bool fromLast)
    {
        // Both directions leave the same entries in the same order.
        if (fromLast)
        {
            for (int i = _attackTargets.Count - 1; i >= 0; i--)
            {
                if (IsGone(_attackTargets[i]))
                {
                    _attackTargets.RemoveAt(i);
                }
            }
        }
        else
        {
            _attackTargets.RemoveAll(IsGone);
        }
    }

    /// <summary>
    /// The _isDead test is needed besides isDestroyed, because Dead sets the flag before it asks
    /// the engine to destroy the object.
    /// </summary>
    protected static bool IsGone(SiegeTroopBase? t) => t == null || t.isDestroyed || t._isDead;

    protected static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.x, a.z), new Vector2(b.x, b.z));
}
