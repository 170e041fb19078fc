namespace StorageRunner.Engine;

/// <summary>How a push given to <see cref="RigidBody.AddForce"/> is read.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons acting over the next physics step (depends on mass).</summary>
    Force,
    /// <summary>An acceleration acting over the next physics step (independent of mass).</summary>
    Acceleration,
    /// <summary>An instant impulse (depends on mass).</summary>
    Impulse,
    /// <summary>An instant change of velocity (independent of mass).</summary>
    VelocityChange,
}
