using Engine;

namespace GameFrameWork;

/// <summary>
/// The hero's weapon: sits at the hero's weapon point and turns fire, aiming, equip and damage into script
/// callbacks; the scripts choose and spawn the bullets. Unset callbacks are skipped.
/// </summary>
public class WeaponBase : Behaviour, IBulletOwer
{
    private HeroBase? _hero;

    public BulletBase? myBullet;
    public Transform? bulletShotObj;
    public object? luaParam;
    public Action<object?, string?, HeroBase?>? onFireHandler;
    public Action<object?, BulletBase, Vector3, GameObject, HeroBase?>? onDamageHandler;
    public Action<object?, HeroBase, BulletBase?>? onEquipHandler;
    public Action<object?, HeroBase?>? onOffEquipHandler;
    public Action<object?, bool>? onChangeAiming;

    public HeroBase? hero => _hero;

    public void Equip(HeroBase hero)
    {
        _hero = hero;
        transform.SetParent(hero.weaponPos ?? hero.transform, false);
        ResetLocal();
        onEquipHandler?.Invoke(luaParam, hero, myBullet);
    }

    public void OffEquip()
    {
        transform.SetParent(null, false);
        ResetLocal();
        onOffEquipHandler?.Invoke(luaParam, _hero);
        _hero = null;
    }

    public void ChangeAiming(bool isAiming) => onChangeAiming?.Invoke(luaParam, isAiming);

    public void Fire() => onFireHandler?.Invoke(luaParam, myBullet != null ? myBullet.bulletType : null, _hero);

    public void BulletDamage(BulletBase bullet, Vector3 impulse, GameObject collision) => onDamageHandler?.Invoke(luaParam, bullet, impulse, collision, _hero);

    private void ResetLocal()
    {
        transform.localPosition = Vector3.zero;
        transform.localScale = Vector3.one;
        transform.localRotation = Quaternion.identity;
    }
}
