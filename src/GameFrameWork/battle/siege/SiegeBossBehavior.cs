/*
 * Puts a boss under the shared boss rules: the worker half walks it toward the target troop or
 * sets _isAttack, and the main half clears that flag and attacks.
 */
using Engine;

/// <summary>Boss soldier on GPU-skinned figures: boss engagement, aim points for projectiles, optional flash, no facing.</summary>
public class SiegeBossBehavior : SiegeArmyBehavior
{
    public bool canGetHit;
    public Transform[]? hitPositions;
    public float hitPositionOffset = 2.1f;

    public override Transform[]? hitPos => hitPositions;

    public override float hitPosOffset => hitPositionOffset;

    public override void GetHitEffect()
    {
        // canGetHit starts false, so hits reach the base effect only once it has been set.
        if (canGetHit)
        {
            base.GetHitEffect();
        }
    }

    public override void Impact(float distance, Vector3 impactCenter, bool isDefaultImpact) => SiegeBossRules.Impact(this, distance);

    public override void ThreadUpdateAttackState(float time) => SiegeBossRules.ThreadUpdateAttackState(this);

    public override void UpdateAttackState() => SiegeBossRules.UpdateAttackState(this);

    public override void UpdateThreadAttackRotation(float time)
    {
    }

    public override void UpdateAttackRotation()
    {
    }

    public override void Light(bool isLight)
    {
        base.Light(isLight);
        foreach (TravexPlayerMono m in _anims)
        {
            if (m.player != null)
            {
                // The flag is the inverse of isLight: Light(true) stores false, Light(false)
                // stores true; figures without a player are skipped.
                m.player.isAlwayUpdateMaterialProperty = !isLight;
            }
        }
    }
}
