/*
 * Ties a component to its owning object and forwards lookups, tag and messages to it, so component
 * code can call them directly. GameObject creates the component, calls Attach, lists it and then
 * calls OnAttachedInternal; its Transform is attached in the GameObject constructor without that
 * hook. Until Attach has run, members that go through gameObject throw.
 */
namespace Engine;

/// <summary>A part attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    /// <summary>
    /// Written only by Attach and not cleared here on destruction, so a destroyed component can
    /// still reach its object.
    /// </summary>
    private GameObject? _gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Transform transform => gameObject.transform;

    /// <summary>
    /// Setting this on an attached component renames the object, and so changes what its other
    /// components report. The base name serves only before attachment.
    /// </summary>
    public override string name
    {
        get => _gameObject?.name ?? base.name;
        set
        {
            if (_gameObject != null)
            {
                _gameObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    /// <summary>True once the component's creation step has run (or would have, for engine components).</summary>
    internal bool awoken;

    /// <summary>
    /// Runs after the component's constructor, so constructors and field initialisers cannot use
    /// gameObject yet.
    /// </summary>
    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Engine components hook their registries here (called right after being attached).</summary>
    internal virtual void OnAttachedInternal()
    {
    }

    /// <summary>Engine components unhook their registries here (called when the component is destroyed).</summary>
    internal virtual void OnDetachedInternal()
    {
    }

    public bool CompareTag(string value) => gameObject.CompareTag(value);

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public Component? GetComponent(Type type) => gameObject.GetComponent(type);

    /// <summary>
    /// Matches the simple or full name of the component's exact type; the name of a base class
    /// finds nothing.
    /// </summary>
    public Component? GetComponent(string typeName) => gameObject.GetComponent(typeName);

    public bool TryGetComponent<T>(out T? component) where T : class => gameObject.TryGetComponent(out component);

    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>
    /// Searches this object first, then its children depth-first, so the result may be this very
    /// component.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);

    /// <summary>
    /// Unlike SendMessage, this reaches nothing when the object is inactive, and then logs the
    /// missing-receiver error under the default option.
    /// </summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.BroadcastMessage(methodName, value, options);
}
