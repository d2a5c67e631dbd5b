using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Engine;

/// <summary>
/// Welds this object's <see cref="Rigidbody"/> to <see cref="ConnectedBody"/> (or to the world when none was
/// given) in the pose they have when the joint takes effect, at the start of the next fixed step.
/// The two bodies do not collide with each other while joined.
/// </summary>
/// <remarks>
/// After each fixed step in which at least one of the bodies is dynamic, the force and torque the solver needed
/// to hold the weld are measured; when either exceeds its limit the joint breaks: every component of this
/// object gets OnJointBreak with the value that exceeded, then this component is destroyed. While both bodies
/// are kinematic the weld holds nothing and never breaks. If the connected body is destroyed the joint stays,
/// holds nothing, and <see cref="ConnectedBody"/> reads null.
/// </remarks>
public sealed class FixedJoint : Component
{
    [SceneField] private Rigidbody? connectedBody;
    [SceneField] private Vector3 anchor;
    [SceneField] private Vector3 axis = Vector3.UnitX;
    [SceneField] private float breakForce = float.PositiveInfinity;
    [SceneField] private float breakTorque = float.PositiveInfinity;

    // Runtime state: never copied with a template.
    private PhysicsWorld? physics;

    /// <summary>The body this one is welded to; null when none was given (welded to the world) or when it was destroyed.</summary>
    public Rigidbody? ConnectedBody
    {
        get => connectedBody is { IsDestroyed: false } ? connectedBody : null;
        set
        {
            if (ReferenceEquals(connectedBody, value)) return;
            connectedBody = value;
            physics?.JointChanged(this);
        }
    }

    /// <summary>The weld point in this object's local space (scaled with it). Default the origin.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            physics?.JointChanged(this);
        }
    }

    /// <summary>The joint's axis in local space. A weld locks every axis, so this is kept for the scene's data only.</summary>
    public Vector3 Axis
    {
        get => axis;
        set => axis = value;
    }

    /// <summary>Force in newtons above which the joint breaks. Default +∞ (never).</summary>
    public float BreakForce
    {
        get => breakForce;
        set => breakForce = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Torque in newton-metres above which the joint breaks. Default +∞ (never).</summary>
    public float BreakTorque
    {
        get => breakTorque;
        set => breakTorque = float.IsNaN(value) ? float.PositiveInfinity : value;
    }

    /// <summary>Force the solver applied to hold the joint in the last fixed step it was active (newtons).</summary>
    public float CurrentForce { get; internal set; }

    /// <summary>Torque the solver applied to hold the joint in the last fixed step it was active (newton-metres).</summary>
    public float CurrentTorque { get; internal set; }

    /// <summary>True while the weld is in the simulation (both bodies simulated; it only holds while one of them is dynamic).</summary>
    public bool IsConnected => Weld != null;

    // ---- the physics world's side ----

    /// <summary>True while a <see cref="RigidPiece"/> holds the object: out of the simulation though enabled.</summary>
    internal bool Held { get; set; }

    internal WeldJoint? Weld { get; set; }

    /// <summary>The connected body as set, even when destroyed (null means "welded to the world").</summary>
    internal Rigidbody? ConnectedSetting => connectedBody;

    /// <summary>The two bodies of the weld while it exists (Other is null when welded to the world).</summary>
    internal Rigidbody? Own { get; set; }

    internal Rigidbody? Other { get; set; }

    /// <summary>True when the weld was suspended (both bodies non-dynamic) at the last step.</summary>
    internal bool Suspended { get; set; }

    internal bool Registered { get; set; }

    protected override void OnEnable()
    {
        physics = PhysicsWorld.Of(SceneObject.World!);
        if (!Held) physics.AddJoint(this);
    }

    protected override void OnDisable() => physics?.RemoveJoint(this);
}
