using Engine;

namespace GameFrameWork;

/// <summary>A trigger or collider area that tells the scripts what enters and leaves it (collisions and triggers alike).</summary>
public class ShootingAreaCollider : Behaviour
{
    public object? luaParam;

    public Action<object?, GameObject>? onEnter;

    public Action<object?, GameObject>? onExit;

    public override void OnCollisionEnter(Collision collision) => onEnter?.Invoke(luaParam, collision.gameObject);

    public override void OnTriggerEnter(Collider other) => onEnter?.Invoke(luaParam, other.gameObject);

    public override void OnCollisionExit(Collision collision) => onExit?.Invoke(luaParam, collision.gameObject);

    public override void OnTriggerExit(Collider other) => onExit?.Invoke(luaParam, other.gameObject);
}
