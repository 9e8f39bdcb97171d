namespace Orvanta.Runtime;

/// <summary>How <see cref="PhysicsBody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (divided by the mass).</summary>
    Force = 0,
    /// <summary>An acceleration applied over the next physics step, whatever the mass.</summary>
    Acceleration = 1,
    /// <summary>A momentum change, applied at once (divided by the mass).</summary>
    Impulse = 2,
    /// <summary>A velocity change, applied at once, whatever the mass.</summary>
    VelocityChange = 3,
}

/// <summary>
/// Makes its object move under gravity, forces and collisions, at the fixed physics step. The
/// colliders on the object and its descendants move with it. A kinematic body is moved only by
/// <see cref="MovePosition"/> (or its transform) and pushes dynamic bodies without being pushed.
/// </summary>
public class PhysicsBody : SceneComponent
{
    public float mass = 1f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>Linear damping per second (0: none).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    /// <summary>World velocity in units per second.</summary>
    public Vec3 velocity;
    /// <summary>World angular velocity in radians per second (axis times rate).</summary>
    public Vec3 angularVelocity;
    /// <summary>Keeps the rotation as it is (collisions never spin bodies; this also ignores angularVelocity).</summary>
    public bool freezeRotation;

    [NonSerialized] internal Vec3 pendingAcceleration;
    [NonSerialized] internal Vec3? pendingMove;
    [NonSerialized] internal Quat? pendingRotation;

    /// <summary>Reciprocal mass; 0 for kinematic bodies and non-positive masses.</summary>
    internal float InverseMass => isKinematic || !(mass > 0f) || !float.IsFinite(mass) ? 0f : 1f / mass;

    public Vec3 position => transform.position;

    public void AddForce(Vec3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.x) || !float.IsFinite(force.y) || !float.IsFinite(force.z))
        {
            Log.Warning($"PhysicsBody: ignoring a non-finite force on {Path}");
            return;
        }
        if (isKinematic) return;
        float inv = mass > 0f ? 1f / mass : 1f;
        switch (mode)
        {
            case ForceMode.Force: pendingAcceleration += force * inv; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: velocity += force * inv; break;
            case ForceMode.VelocityChange: velocity += force; break;
        }
        EnsureWorld();
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vec3(x, y, z), mode);

    /// <summary>Moves the body to a world position at the next physics step (kinematic bodies report the move as their velocity).</summary>
    public void MovePosition(Vec3 worldPosition)
    {
        pendingMove = worldPosition;
        EnsureWorld();
    }

    public void MoveRotation(Quat worldRotation)
    {
        pendingRotation = worldRotation;
        EnsureWorld();
    }

    void EnsureWorld()
    {
        if (GameRuntime.Current is { } rt) PhysicsWorld.For(rt);
    }

    protected internal override void onEnable()
    {
        if (GameRuntime.Current is { } rt) PhysicsWorld.For(rt).Add(this);
    }

    protected internal override void onDisable()
    {
        if (GameRuntime.Current is { } rt) rt.GetSystem<PhysicsWorld>()?.Remove(this);
    }
}
