/*
 * Takes a soldier through attacks, hits, knock-back, death and cheering, mostly by setting flags
 * that the movement steps act on. DamageHandler lets the troop decide whether a hit kills, then
 * knocks a survivor back. Impact raises _isImpacting, which suspends both the main and worker
 * logic until ImpactEnd lowers it. Dead raises _isDead, after which those steps run only the death
 * sequence. Script callbacks can replace the attack motion and both ends of the knock-back.
 */
using Engine;

/// <summary>Attack, damage, knock-back, death and celebration of a siege soldier.</summary>
public partial class SiegeArmyBehaviorBase
{
    public static bool IsAttackMotion(SiegeMotionType motion) => SiegeMotion.IsAttackMotion(motion);

    public void Attack(bool isSkill)
    {
        using (SiegeBattleLock.Enter())
        {
            if (_isDead)
            {
                return;
            }
            // Stopping may itself request stand, so it has to precede the attack request, which
            // then overwrites it.
            StopMove();
            // The next attack has to wait until this count exceeds attackCD again.
            _attackCDCount = 0f;
            SiegeMotionType motion = getAttackMotion != null ? (SiegeMotionType)getAttackMotion(parmSelf, this, isSkill) : SiegeMotionType.attack;
            UpdateAnim(motion, true, -1f);
            onAttack?.Invoke(parmSelf, this);
        }
    }

    public void DamageHandler(float damageNum, Vector3 impactCenter, float impactForce, bool isDefaultImpact)
    {
        using (SiegeBattleLock.Enter())
        {
            GetHitHandler(damageNum);
            // Checked after the damage, because that hit may have killed the soldier, and the die
            // motion brings its own fly-back. A zero impactCenter means damage without knock-back.
            if (_isDead || _myTroop == null || IsZero(impactCenter))
            {
                return;
            }
            Impact(impactForce, impactCenter, isDefaultImpact);
        }
    }

    public void GetHitHandler(float damageNum)
    {
        using (SiegeBattleLock.Enter())
        {
            // Runs before the death check, so hits on a body still flash.
            GetHitEffect();
            if (!_isDead && _myTroop != null && _myTroop.DamageHandler(damageNum, this))
            {
                Dead();
            }
        }
    }

    public virtual void Impact(float distance, Vector3 impactCenter, bool isDefaultImpact)
    {
        using (SiegeBattleLock.Enter())
        {
            if (!isCanImpact || _isDead)
            {
                return;
            }
            _isImpacting = true;
            // Uses the soldier's own height so that it turns without tilting. When the two points
            // coincide there is no direction, and the old facing is kept.
            var look = new Vector3(impactCenter.x, transform.position.y, impactCenter.z);
            if (!Same(look, transform.position))
            {
                transform.LookAt(look);
            }
            if (!isDefaultImpact && onImpact != null)
            {
                // The handler takes over the whole knock-back, so it must see to it that ImpactEnd
                // is reached; until then the soldier neither moves nor fights.
                onImpact(parmSelf, this, distance);
            }
            else
            {
                ImpactTween(distance);
            }
        }
    }

    public void ImpactTween(float distance)
    {
        if (_impactTween == null)
        {
            return;
        }
        _impactTween.ease = Ease.OutCirc;
        // Impact has just turned the soldier towards the centre, so backwards means away from it.
        _impactTween.endValue = -transform.forward * distance;
        _impactTween.Restart();
    }

    public void ImpactEndCallBack()
    {
        using (SiegeBattleLock.Enter())
        {
            if (onImpactEnd != null)
            {
                // A handler replaces ImpactEnd, so it has to call that itself to release the
                // soldier.
                onImpactEnd(parmSelf, this);
            }
            else
            {
                ImpactEnd();
            }
        }
    }

    /// <summary>
    /// Ends a knock-back. A soldier that died meanwhile is released too, so that its death sequence
    /// (sinking and removal) runs instead of the body staying suspended.
    /// </summary>
    public void ImpactEnd()
    {
        using (SiegeBattleLock.Enter())
        {
            if (_isDead)
            {
                _isImpacting = false;
                return;
            }
            // Adopts the place the knock-back ended at; otherwise the next worker move would start
            // from the old position and snap the soldier back.
            _myPos = transform.position;
            _isImpacting = false;
            UpdateAnim(SiegeMotionType.stand, false, 1f);
        }
    }

    public void Dead()
    {
        using (SiegeBattleLock.Enter())
        {
            if (_isDead)
            {
                return;
            }
            GetHitEffect();
            // The time-scale switch and UpdateAnim both ignore a dead soldier, so they come before
            // _isDead. onDead comes before the troop is cleared, so its handler can still reach
            // the troop.
            isIgnoreTimeScale = true;
            UpdateAnim(SiegeMotionType.die, true, -1f);
            _isDead = true;
            onDead?.Invoke(parmSelf, this);
            _myTroop = null;
            _attackTargetArmy = null;
            _moveOrder?.Settle(this);
        }
    }

    public void Celebrate()
    {
        using (SiegeBattleLock.Enter())
        {
            if (!_isDead)
            {
                // Only a wish: the worker calls DoCelebrate once the soldier is standing.
                _isReadyCelebrate = true;
            }
        }
    }

    public void CancleCelebrate()
    {
        using (SiegeBattleLock.Enter())
        {
            UpdateAnim(SiegeMotionType.stand, true, -1f);
            _isReadyCelebrate = false;
        }
    }

    /// <summary>Worker: cheer once the hesitation time has passed.</summary>
    public void DoCelebrate(float time)
    {
        // With a hesitation of 0.5 and steps of 0.2 the count reaches 0.6 after three calls, and
        // the fourth one cheers. The count is shared with the wait before moving.
        if (_stupidTimeCount < _curStupidTime)
        {
            _stupidTimeCount += time;
            return;
        }
        StopMove();
        UpdateAnim(SiegeMotionType.win, false, -1f);
        _stupidTimeCount = 0f;
        _isReadyCelebrate = false;
        // Asks the main step to draw a new hesitation time.
        _isRandom = true;
    }
}
