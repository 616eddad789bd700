namespace Engine;

/// <summary>
/// A contact as one side sees it (collision messages): the other collider, the impulse this side received in
/// the last step to resolve the contact (zero while resting without pushing), the other's velocity relative
/// to this side, and the contact point. The same record is reused for every step of a contact.
/// </summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts = new ContactPoint[1];

    internal Collision(Collider self, Collider other)
    {
        thisCollider = self;
        collider = other;
    }

    /// <summary>The other collider.</summary>
    public Collider collider { get; }

    internal Collider thisCollider { get; }

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    public Rigidbody? rigidbody => collider.attachedRigidbody;

    public Vector3 impulse { get; internal set; }

    public Vector3 relativeVelocity { get; internal set; }

    public int contactCount => 1;

    public ContactPoint[] contacts => (ContactPoint[])_contacts.Clone();

    public ContactPoint GetContact(int index)
    {
        if (index != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "A contact has one point.");
        }
        return _contacts[0];
    }

    internal void SetContact(Vector3 point, Vector3 normal, float separation) =>
        _contacts[0] = new ContactPoint { point = point, normal = normal, separation = separation, thisCollider = thisCollider, otherCollider = collider };
}
