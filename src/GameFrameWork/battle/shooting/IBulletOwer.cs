using Engine;

namespace GameFrameWork;

/// <summary>What a bullet reports its hits to (the weapon that fired it).</summary>
public interface IBulletOwer
{
    void BulletDamage(BulletBase bullet, Vector3 impulse, GameObject collision);
}
