/*
 * Splits a soldier's movement and fighting between a worker step, which computes, and a main step,
 * which touches the transform and runs callbacks. ThreadUpdate picks a move target from the
 * engagement rules, advances _myPos and raises flags such as _isMove, _isMoveEnd and _isAttack.
 * CustomUpdate queues that work and consumes the flags, so a result appears on screen in a later
 * main step. Target search runs on the main thread and fills _attackTargetArmy, which the worker
 * follows or drops. A zero _moveTargetPos means there is no move in progress.
 */
using Engine;
using GameFrameWork;

/// <summary>Movement and engagement of a siege soldier: the main step, the worker step and the orders.</summary>
public partial class SiegeArmyBehaviorBase
{
    /// <summary>The per-frame main step: queue the worker step, then apply what earlier steps produced.</summary>
    public override void CustomUpdate()
    {
        using (SiegeBattleLock.EnterStep())
        {
            if (_onUpdateFun != null)
            {
                SiegeBattleLock.Queued(this);
                AddUpdateToThread();
                SiegeBattleLock.QueuedOn(_thread);
            }
            _shaderMotionControl?.UpdateMotion();
            // Tested before death, so a soldier killed during a knock-back starts sinking only
            // after ImpactEnd has released it.
            if (_isImpacting)
            {
                return;
            }
            if (_isDead)
            {
                DeadUpdate();
                return;
            }
            // An attack in progress holds back target search and position updates; facing is still
            // applied below.
            if (!SiegeMotion.IsAttackMotion(_curMotion))
            {
                UpdateAttackState();
                ApplyMoveResults();
            }
            UpdateAttackRotation();
        }
    }

    private void ApplyMoveResults()
    {
        if (_isMove)
        {
            // Each flag is lowered as its result is taken, so one worker result is applied once.
            _isMove = false;
            transform.position = _myPos;
            if (_isRotation)
            {
                _isRotation = false;
                transform.rotation = _myRotation;
            }
        }
        if (_isMoveEnd)
        {
            _isBeseting = false;
            // Lowered before the callback, and after the final position is written, so the handler
            // sees the soldier in place and can give a new order.
            _isMoveEnd = false;
            onMoveEnd?.Invoke(parmSelf, this);
        }
        if (_isRandom)
        {
            _isRandom = false;
            // Without a troop the range is 0 to 0, so there is no hesitation.
            _curStupidTime = SiegeBattleRandom.Range(0f, _myTroop != null ? _myTroop.maxStupidTime : 0f);
        }
    }

    /// <summary>The worker step (also run through the dispatcher's synchronous test switch).</summary>
    public virtual void ThreadUpdate(float deltaTime, float unscaledDeltaTime)
    {
        if (_isImpacting)
        {
            return;
        }
        // Dead sets isIgnoreTimeScale, so a body ages on unscaled time even in slow motion.
        float t = isIgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (_isDead)
        {
            DeadThreadUpdate(t);
            return;
        }
        _curMotion = GetCurMotionType();
        bool attacking = SiegeMotion.IsAttackMotion(_curMotion);
        // The cooldown advances while attacking or standing, not while running, so a long approach
        // does not recharge the attack.
        if (attacking || _curMotion == SiegeMotionType.stand)
        {
            _attackCDCount += t;
        }
        if (!attacking)
        {
            // Engagement comes first, so a target it sets or clears takes effect in this step's
            // movement.
            ThreadUpdateAttackState(t);
            ThreadUpdateMoveToTarget(t);
            if (_isReadyCelebrate && _curMotion == SiegeMotionType.stand)
            {
                DoCelebrate(t);
            }
        }
        UpdateThreadAttackRotation(t);
    }

    public virtual void ThreadUpdateMoveToTarget(float time)
    {
        // Held in a local because Dead clears _myTroop.
        SiegeTroopBase? troop = _myTroop;
        if (time <= 0f || IsZero(_moveTargetPos) || troop == null)
        {
            return;
        }
        // The soldier waits out its random hesitation before setting off, so a troop does not
        // start in lockstep.
        if (_stupidTimeCount < _curStupidTime)
        {
            _stupidTimeCount += time;
            return;
        }
        Vector3 d = _moveTargetPos - _myPos;
        float maxSpeed = troop.maxMoveSpeed * troop.moveSpeedPercent;
        // The radius grows with the speed percent: an endDistanceCheck of 0.2 at percent 2 gives
        // 0.4. MinArrivalRadius is the lower bound.
        float radius = MathF.Max(MinArrivalRadius, troop.endDistanceCheck * troop.moveSpeedPercent);
        // A troop that cannot move at all still delivers its soldiers: they arrive in place.
        if (d.magnitude < radius || maxSpeed <= 0f)
        {
            _isMove = true;
            // Lands exactly on the target rather than somewhere within the radius, then clears the
            // target and leaves the rest to ApplyMoveResults.
            _myPos = _moveTargetPos;
            UpdateAnim(SiegeMotionType.stand, false, 1f);
            _moveTargetPos = Vector3.zero;
            _stupidTimeCount = 0f;
            _isRandom = true;
            _isMoveEnd = true;
            return;
        }
        var flat = new Vector3(d.x, 0f, d.z);
        if (!IsZero(flat))
        {
            _myRotation = Quaternion.Lerp(_myRotation, Quaternion.LookRotation(flat, Vector3.up), Mathf.Clamp01(_turnSmoothing * time)).normalized;
            _isRotation = true;
        }
        // Closes a fraction of the remaining gap each step. From 0 towards 4 with a fraction of
        // 0.25 the speed becomes 1, then 1.75. The clamp keeps a long step from overshooting.
        _moveSpeed += (maxSpeed - _moveSpeed) * Mathf.Clamp01(moveSpeedDampTime * time);
        UpdateRunMotion(_moveSpeed, maxSpeed, time);
        float s = isIgnoreTimeScale ? 1f : TimeUtil.timeScale;
        // A speed of 50 at time scale 1 advances the soldier 0.05 units in this step, and 0.1
        // units at time scale 2.
        _myPos += d.normalized * _moveSpeed * s / 1000f;
        _isMove = true;
    }

    /// <summary>Main-thread target search (bosses override it).</summary>
    public virtual void UpdateAttackState()
    {
        SiegeTroopBase? troop = _myTroop;
        if (!SiegeBattleData.isBattling || troop == null || !troop.isOrderAttack)
        {
            return;
        }
        if (_attackTargetArmy != null && !_attackTargetArmy._isDead)
        {
            // The worker raises _isAttack when the cooldown is over; the attack itself starts here
            // because it runs callbacks.
            if (_isAttack)
            {
                _isAttack = false;
                Attack(false);
            }
            return;
        }
        float maxD = maxAttackDistance * SiegeBattleData.gridSizeY;
        _tempSearchTargetList.Clear();
        // Walks a copy, so a change to the troop's target list during the loop does not break the
        // enumeration.
        foreach (SiegeTroopBase? target in troop.attackTargets.ToArray())
        {
            if (target == null || target.isDestroyed || target.isDead)
            {
                continue;
            }
            // The first living target is taken at any distance, so there is something to march
            // towards. With maxD 6 and targets at 10, 5 and 8, the first two are added and the
            // third is skipped.
            if (Vector3.Distance(_myPos, target.myPos) < maxD || _tempSearchTargetList.Count == 0)
            {
                _tempSearchTargetList.AddRange(target.armyList);
            }
            // A priority target ends the scan, so later ones are not considered.
            if (isPriorAttack != null && isPriorAttack(target))
            {
                break;
            }
        }
        SearchAttackTarget(_tempSearchTargetList);
    }

    public virtual void SearchAttackTarget(List<SiegeArmyBehaviorBase> targetList)
    {
        using (SiegeBattleLock.Enter())
        {
            if (_isDead)
            {
                return;
            }
            SiegeArmyBehaviorBase? fallback = null;
            SiegeArmyBehaviorBase? taken = null;
            foreach (SiegeArmyBehaviorBase army in targetList)
            {
                if (army == null || army._isDead)
                {
                    continue;
                }
                // Takes the first living soldier that nobody in the troop is attacking, in list
                // order rather than by distance. If all are taken, the first living one is shared;
                // an empty list clears the target.
                fallback ??= army;
                if (_myTroop == null || !_myTroop.IsArmyAttacking(army))
                {
                    taken = army;
                    break;
                }
            }
            _attackTargetArmy = taken ?? fallback;
            _myTroop?.ConfigBesetAngle(this);
        }
    }

    /// <summary>Worker engagement: approach, encircle, back off or hold, then the overlap push.</summary>
    public virtual void ThreadUpdateAttackState(float time)
    {
        // Held in locals, as a death can clear these fields while the step is using them.
        SiegeArmyBehaviorBase? target = _attackTargetArmy;
        if (!SiegeBattleData.isBattling || target == null)
        {
            return;
        }
        SiegeTroopBase? troop = _myTroop;
        SiegeTroopBase? targetTroop = target._myTroop;
        if (troop == null || !troop.isOrderAttack || targetTroop == null || target._isDead)
        {
            // Dropping the target makes the next main step search for a new one.
            _attackTargetArmy = null;
            return;
        }
        // A troop that cannot move attacks on cooldown alone, with no distance check.
        if (!troop.isCanMove)
        {
            StopMove();
            if (_attackCDCount > attackCD)
            {
                _isAttack = true;
            }
            return;
        }
        float gridY = SiegeBattleData.gridSizeY;
        float minD = minAttackDistance * gridY;
        float maxD = maxAttackDistance * gridY;
        float sizes = targetTroop.armySize + troop.armySize;
        Vector3 p = target._myPos;
        bool canBeset;
        if (target._isBaseArmy)
        {
            // Aims straight ahead at a base army by using the soldier's own x, so soldiers advance
            // side by side instead of converging on one point.
            p.x = _myPos.x;
            canBeset = false;
        }
        else
        {
            canBeset = troop.canBeset;
        }
        // Free space between the two bodies: centres 5 apart with sizes 1 and 1 leave 3. A
        // negative value means they overlap.
        float gap = Vector3.Distance(_myPos, p) - sizes;
        // An encircling soldier keeps heading for its place even within range, until it arrives or
        // is stopped.
        if (gap > maxD || _isBeseting)
        {
            if (canBeset && target._attackTargetArmy != this && targetTroop.isBeset)
            {
                _isBeseting = true;
                Vector3 anchor = troop.myPos;
                _anglePos1 = new Vector2(anchor.x, anchor.z);
                _anglePos2 = new Vector2(p.x, p.z);
                float phi = Vector2.Angle(_anglePos1 - _anglePos2, new Vector2(1f, 0f));
                // besetAngle is in radians and phi in degrees, hence the conversion.
                double theta = besetAngle - phi * Math.PI / 180.0;
                // Aims for the middle of the attack band: minD 1, maxD 3 and sizes 2 give a radius
                // of 4, which leaves a gap of 2.
                double r = minD + (maxD - minD) * 0.5 + sizes;
                p.x = (float)(p.x + Math.Cos(theta) * r);
                p.z = (float)(p.z + Math.Sin(theta) * r);
            }
            else
            {
                _isBeseting = false;
            }
            MoveTo(p);
        }
        else if (gap < minD && troop.isBackMove)
        {
            // Heads for a point at gap maxD on the soldier's own side, but the hold branch stops
            // it once the gap is back to minD.
            MoveTo(p + (_myPos - p).normalized * (maxD + sizes));
        }
        else
        {
            StopMove();
            if (_attackCDCount > attackCD)
            {
                _isAttack = true;
            }
        }
        if (gap < 0f)
        {
            Push(p, gap);
        }
    }

    /// <summary>Sideways push out of an overlap with the target point, on the side the bearing turned to.</summary>
    private void Push(Vector3 p, float gap)
    {
        var m = new Vector2(_myPos.x, _myPos.z);
        // _anglePos2 still holds the previous target point, so this must be read before it is
        // overwritten below.
        Vector2 vOld = _anglePos2 - m;
        _anglePos1 = m;
        _anglePos2 = new Vector2(p.x, p.z);
        Vector2 vNew = _anglePos2 - m;
        float aNew = Bearing(vNew);
        float aOld = Bearing(vOld);
        // The 180 limit makes a change from 355 to 5 count as a rise, not a fall.
        float theta = aOld > aNew && aOld - aNew <= 180f ? MathF.PI / 2f : -MathF.PI / 2f;
        var w = new Vector3(MathF.Cos(theta) * vNew.x - MathF.Sin(theta) * vNew.y, 0f, MathF.Sin(theta) * vNew.x + MathF.Cos(theta) * vNew.y);
        // The gap is negative, so the move goes against w. With the target at +x, a bearing that
        // fell from 10 to 0 and a gap of -0.5, w is +z and the soldier shifts 0.5 towards -z.
        _myPos += w.normalized * gap;
    }

    private static float Bearing(Vector2 v)
    {
        float a = MathF.Atan2(v.y, v.x) * 57.29578f;
        // Maps the angle to 0 up to 360, so -90 becomes 270.
        return a < 0f ? a + 360f : a;
    }

    /// <summary>Sets a move target; false when the troop cannot move, the soldier is dead or the target is the current one.</summary>
    public bool MoveTo(Vector3 targetPosVec3)
    {
        using (SiegeBattleLock.Enter())
        {
            if (_myTroop == null || !_myTroop.isCanMove || _isDead || Same(targetPosVec3, _moveTargetPos))
            {
                return false;
            }
            // Keeps the soldier's own height, so movement stays level whatever y the caller
            // passes.
            _moveTargetPos = new Vector3(targetPosVec3.x, _myPos.y, targetPosVec3.z);
            // The engagement logic retargets from the worker step without touching the move order;
            // calls from elsewhere settle it.
            if (!_inWorkerStep)
            {
                _moveOrder?.Settle(this);
            }
            return true;
        }
    }

    /// <summary>Clears the move target (nothing when the troop cannot move or there is none).</summary>
    public virtual void StopMove()
    {
        using (SiegeBattleLock.Enter())
        {
            if (_myTroop != null && !_myTroop.isCanMove)
            {
                return;
            }
            if (IsZero(_moveTargetPos))
            {
                return;
            }
            // The next move accelerates from rest again.
            _moveSpeed = 0f;
            _isBeseting = false;
            _moveTargetPos = Vector3.zero;
            if (!_inWorkerStep)
            {
                _moveOrder?.Settle(this);
            }
            // Only a run is replaced by stand, so stopping does not cut off an attack or win
            // motion.
            if (GetCurMotionType() == SiegeMotionType.run)
            {
                UpdateAnim(SiegeMotionType.stand, false, 1f);
            }
        }
    }
}
