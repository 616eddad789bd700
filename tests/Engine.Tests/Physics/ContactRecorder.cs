/*
 * Turns contact callbacks into an ordered list of text lines that a test can count or compare as a
 * whole, which shows both missing and surplus messages.
 */
using Engine;

namespace Engine.Tests;

/// <summary>Writes the contact messages its object receives as "Kind:other" lines, with the last collision impulse.</summary>
public sealed class ContactRecorder : Behaviour
{
    public readonly List<string> Lines = new();

    public Vector3 LastImpulse { get; private set; }

    /// <summary>
    /// Kept apart from LastImpulse because each later stay message overwrites that one, and the
    /// impulse of the first touch would be lost.
    /// </summary>
    public Vector3 EnterImpulse { get; private set; }

    public override void OnCollisionEnter(Collision collision)
    {
        EnterImpulse = LastImpulse = collision.impulse;
        Lines.Add("CollisionEnter:" + collision.gameObject.name);
    }

    public override void OnCollisionStay(Collision collision)
    {
        LastImpulse = collision.impulse;
        Lines.Add("CollisionStay:" + collision.gameObject.name);
    }

    /// <summary>
    /// An exit adds its line only and leaves both impulses as they were.
    /// </summary>
    public override void OnCollisionExit(Collision collision) => Lines.Add("CollisionExit:" + collision.gameObject.name);

    public override void OnTriggerEnter(Collider other) => Lines.Add("TriggerEnter:" + other.gameObject.name);

    public override void OnTriggerStay(Collider other) => Lines.Add("TriggerStay:" + other.gameObject.name);

    public override void OnTriggerExit(Collider other) => Lines.Add("TriggerExit:" + other.gameObject.name);
}
