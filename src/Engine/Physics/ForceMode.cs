namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force (mass × distance / s²) acting over the next step.</summary>
    Force = 0,

    /// <summary>An acceleration acting over the next step, whatever the mass.</summary>
    Acceleration = 5,

    /// <summary>An instant change of momentum (mass × distance / s).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,
}
