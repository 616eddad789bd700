using Engine;

namespace GameFrameWork;

/// <summary>An area that also reports, at every physics step of a contact, what stays in it.</summary>
public class ShootingAreaStayCollider : ShootingAreaCollider
{
    public Action<object?, GameObject>? onStay;

    public override void OnTriggerStay(Collider other) => onStay?.Invoke(luaParam, other.gameObject);

    public override void OnCollisionStay(Collision collision) => onStay?.Invoke(luaParam, collision.gameObject);
}
