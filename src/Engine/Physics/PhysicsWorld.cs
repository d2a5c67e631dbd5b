using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Engine;

/// <summary>
/// The world's rigid-body simulation over Jitter2, made on demand by the first body, collider or joint
/// (<see cref="Of"/>). It runs once per fixed step, after every component's FixedUpdate, in this order:
/// <list type="number">
/// <item>bring the simulation up to date with the scene: collider sizes from the objects' scale, kinematic bodies
/// given the velocity that carries them to their transforms, dynamic bodies whose transform a script wrote moved
/// there, new joints welded;</item>
/// <item>one Jitter step (single-threaded, deterministic solver: the same scene always gives the same poses);</item>
/// <item>dynamic bodies write their poses to their transforms;</item>
/// <item>contact begin/end calls, then joint-break calls (never from inside the Jitter step).</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable, IBroadPhaseFilter
{
    /// <summary>Default gravity, units per second squared.</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    // Poses closer than this are the same pose: float round-off must not keep bodies awake or teleport them.
    private const float PositionTolerance = 1e-5f;
    private const float RotationTolerance = 1e-6f; // sine of half the angle between two rotations

    private readonly JWorld jitter;
    private readonly List<Rigidbody> bodies = new();
    private readonly List<BoxCollider> colliders = new();
    private readonly List<FixedJoint> joints = new();
    private readonly List<BoxCollider> pendingStatic = new();
    private readonly List<(FixedJoint Joint, float Value)> breaks = new();
    private readonly List<Component> receivers = new();
    private bool disposed;

    internal PhysicsWorld()
    {
        jitter = new JWorld
        {
            Gravity = DefaultGravity.ToJitter(),
            SolveMode = SolveMode.Deterministic,
            BroadPhaseFilter = this,
        };
        onBegin = OnJitterBegin;
        onEnd = OnJitterEnd;
    }

    /// <summary>Gravity in units per second squared; (0, −9.81, 0) unless changed.</summary>
    public Vector3 Gravity
    {
        get => jitter.Gravity.ToNumerics();
        set => jitter.Gravity = value.ToJitter();
    }

    /// <summary>Rigidbodies in the simulation.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>Colliders in the simulation (static ones and those of rigidbodies).</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>The physics of <paramref name="world"/>.</summary>
    public static PhysicsWorld Of(World world) => world.Physics;

    /// <inheritdoc/>
    public void FixedStep(float dt)
    {
        if (disposed || dt <= 0f) return;
        ResolvePendingStatics();
        SyncColliders();
        SyncBodies(dt);
        SyncJoints();
        jitter.Step(dt, false);
        WriteBackPoses();
        CollectContacts();
        CollectBreaks(dt);
        DeliverContacts();
        DeliverBreaks();
    }

    /// <inheritdoc/>
    public void AfterLateUpdate()
    {
    }

    /// <inheritdoc/>
    public void ObjectDestroyed(SceneObject obj)
    {
        // Components leave through OnDisable, which the world calls before destroying them.
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        jitter.Dispose();
    }

    // ---- bodies ----

    internal void AddBody(Rigidbody rb) => AddBody(rb, false);

    private void AddBody(Rigidbody rb, bool inOrder)
    {
        if (disposed || rb.Body != null) return;
        var body = jitter.CreateRigidBody();
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
        if (inOrder) Component.InsertInOrder(bodies, rb);
        else bodies.Add(rb);
        // Shapes first: the body's mass and inertia come from them.
        foreach (var c in rb.SceneObject.Components)
        {
            if (c is not BoxCollider { Registered: true } bc) continue;
            if (bc.StaticBody != null) RemoveStatic(bc);
            AttachShape(bc, body, rb.CenterOfMass);
            bc.Owner = rb;
        }
        rb.Attach(body);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        PurgePairs(body);
        foreach (var bc in colliders)
        {
            if (bc.Owner != rb) continue;
            ClearShape(bc);
            // The collider stays: without its body it becomes static, unless it is leaving too.
            pendingStatic.Add(bc);
        }
        foreach (var j in joints)
        {
            if (j.Weld == null || (j.Own != rb && j.Other != rb)) continue;
            j.Weld = null; // Jitter removed it with the body
            j.Own = j.Other = null;
        }
        bodies.Remove(rb);
        rb.Detach();
        if (disposed) return;
        body.BeginCollide -= onBegin;
        body.EndCollide -= onEnd;
        jitter.Remove(body);
    }

    internal void CenterOfMassChanged(Rigidbody rb)
    {
        var body = rb.Body;
        if (body == null) return;
        // The object stays where it is; the body's origin (the point it turns about) moves under it.
        foreach (var bc in colliders)
            if (bc.Owner == rb) UpdateShape(bc, force: true);
        body.Position = rb.TargetBodyPosition.ToJitter();
        rb.UpdateMassInertia();
    }

    // ---- colliders ----

    internal void AddCollider(BoxCollider bc) => AddCollider(bc, false);

    private void AddCollider(BoxCollider bc, bool inOrder)
    {
        if (disposed || bc.Registered) return;
        bc.Registered = true;
        if (inOrder) Component.InsertInOrder(colliders, bc);
        else colliders.Add(bc);
        var rb = bc.GetComponent<Rigidbody>();
        if (rb?.Body != null)
        {
            AttachShape(bc, rb.Body, rb.CenterOfMass);
            bc.Owner = rb;
            rb.UpdateMassInertia();
            rb.Body.SetActivationState(true);
        }
        else if (rb is { Enabled: true })
        {
            // Its Rigidbody is about to be enabled too (a copy gets its calls in component order): it will take
            // the box, so a static body now would only be thrown away. The next step makes one if it does not.
            pendingStatic.Add(bc);
        }
        else
        {
            CreateStatic(bc);
        }
    }

    internal void RemoveCollider(BoxCollider bc)
    {
        if (!bc.Registered) return;
        bc.Registered = false;
        colliders.Remove(bc);
        pendingStatic.Remove(bc);
        if (disposed) return;
        if (bc.StaticBody != null)
        {
            RemoveStatic(bc);
        }
        else if (bc.Owner?.Body is { } body && bc.Shape != null)
        {
            PurgePairs(body);
            body.RemoveShape(bc.Shape, MassInertiaUpdateMode.Preserve);
            bc.Owner.UpdateMassInertia();
            body.SetActivationState(true);
        }
        ClearShape(bc);
    }

    internal void SurfaceChanged(BoxCollider bc)
    {
        var body = bc.StaticBody ?? bc.Owner?.Body;
        if (body == null) return;
        body.Friction = bc.Friction;
        body.Restitution = bc.Bounciness;
    }

    private void CreateStatic(BoxCollider bc)
    {
        var body = jitter.CreateRigidBody();
        AttachShape(bc, body, Vector3.Zero);
        body.Tag = bc;
        bc.StaticPosition = bc.Transform.Position;
        bc.StaticRotation = bc.Transform.Rotation;
        body.Position = bc.StaticPosition.ToJitter();
        body.Orientation = bc.StaticRotation.ToJitter();
        body.MotionType = MotionType.Static;
        bc.StaticBody = body;
    }

    private void RemoveStatic(BoxCollider bc)
    {
        var body = bc.StaticBody!;
        PurgePairs(body);
        jitter.Remove(body);
        bc.StaticBody = null;
        ClearShape(bc);
    }

    private void ResolvePendingStatics()
    {
        if (pendingStatic.Count == 0) return;
        foreach (var bc in pendingStatic)
        {
            if (!bc.Registered || bc.Owner != null || bc.StaticBody != null) continue;
            var rb = bc.GetComponent<Rigidbody>();
            if (rb?.Body != null)
            {
                AttachShape(bc, rb.Body, rb.CenterOfMass);
                bc.Owner = rb;
                rb.UpdateMassInertia();
            }
            else
            {
                CreateStatic(bc);
            }
        }
        pendingStatic.Clear();
    }

    private static void AttachShape(BoxCollider bc, JBody body, Vector3 centerOfMass)
    {
        Measure(bc, centerOfMass, out var size, out var offset);
        var box = new BoxShape(size.ToJitter());
        bc.Box = box;
        bc.Shape = offset == Vector3.Zero ? box : new TransformedShape(box, offset.ToJitter());
        bc.AppliedSize = size;
        bc.AppliedOffset = offset;
        body.AddShape(bc.Shape, MassInertiaUpdateMode.Preserve);
        body.Friction = bc.Friction;
        body.Restitution = bc.Bounciness;
    }

    private static void ClearShape(BoxCollider bc)
    {
        bc.Owner = null;
        bc.Box = null;
        bc.Shape = null;
    }

    /// <summary>The box's edge lengths and its centre relative to the body's origin, in the body's axes.</summary>
    private static void Measure(BoxCollider bc, Vector3 centerOfMass, out Vector3 size, out Vector3 offset)
    {
        var bounds = bc.LocalBounds;
        var scale = bc.Transform.LossyScale;
        size = Vector3.Max(Vector3.Abs(bounds.Size * scale), new Vector3(BoxCollider.MinimumSize));
        if (!float.IsFinite(size.X + size.Y + size.Z)) size = new Vector3(BoxCollider.MinimumSize);
        offset = bounds.Center * scale - centerOfMass;
    }

    private void SyncColliders()
    {
        foreach (var bc in colliders)
        {
            if (bc.Box == null) continue;
            var t = bc.Transform;
            var bounds = bc.LocalBounds;
            if (t.Version == bc.SeenVersion && bounds == bc.SeenBounds) continue;
            bc.SeenVersion = t.Version;
            bc.SeenBounds = bounds;
            UpdateShape(bc, force: false);
            var body = bc.StaticBody;
            if (body == null) continue;
            // Scripts may move static colliders too.
            var position = t.Position;
            var rotation = t.Rotation;
            if (position == bc.StaticPosition && rotation == bc.StaticRotation) continue;
            bc.StaticPosition = position;
            bc.StaticRotation = rotation;
            body.Position = position.ToJitter();
            body.Orientation = rotation.ToJitter();
        }
    }

    private void UpdateShape(BoxCollider bc, bool force)
    {
        var rb = bc.Owner;
        Measure(bc, rb?.CenterOfMass ?? Vector3.Zero, out var size, out var offset);
        if (!force && size == bc.AppliedSize && offset == bc.AppliedOffset) return;
        var body = bc.StaticBody ?? rb?.Body;
        if (body == null) return;
        if (size != bc.AppliedSize)
        {
            bc.Box!.Size = size.ToJitter();
            bc.AppliedSize = size;
        }
        if (offset != bc.AppliedOffset)
        {
            if (bc.Shape is TransformedShape moved)
            {
                moved.Translation = offset.ToJitter();
            }
            else
            {
                // A centred box became an off-centre one: it needs the wrapper shape.
                PurgePairs(body);
                body.RemoveShape(bc.Shape!, MassInertiaUpdateMode.Preserve);
                bc.Shape = new TransformedShape(bc.Box!, offset.ToJitter());
                body.AddShape(bc.Shape, MassInertiaUpdateMode.Preserve);
            }
            bc.AppliedOffset = offset;
        }
        if (rb == null) return;
        rb.UpdateMassInertia();
        // A sleeping body would keep its old size in its contacts.
        if (!rb.IsKinematic) body.SetActivationState(true);
    }

    // ---- poses ----

    private void SyncBodies(float dt)
    {
        foreach (var rb in bodies)
        {
            var body = rb.Body!;
            if (rb.IsKinematic) DriveKinematic(rb, body, dt);
            else FollowScriptWrites(rb, body);
        }
    }

    /// <summary>Gives a kinematic body the velocity that takes it to its transform's pose in this step.</summary>
    /// <remarks>Teleporting it instead would not push the dynamic bodies in its way.</remarks>
    private static void DriveKinematic(Rigidbody rb, JBody body, float dt)
    {
        var t = rb.Transform;
        if (t.Version == rb.SeenVersion)
        {
            // Unchanged since the last step, which brought the body there: stop it.
            if (rb.Driving) Stop(rb, body);
            return;
        }
        rb.SeenVersion = t.Version;
        var targetRotation = t.Rotation;
        var target = t.Position + Vector3.Transform(rb.CenterOfMass, targetRotation);
        var move = target - body.Position.ToNumerics();
        var rotation = body.Orientation.ToNumerics();
        if (move.LengthSquared() <= PositionTolerance * PositionTolerance && SameRotation(rotation, targetRotation))
        {
            if (rb.Driving) Stop(rb, body);
            return;
        }
        var velocity = move / dt;
        body.Velocity = velocity.ToJitter();
        body.AngularVelocity = JitterMath.AngularVelocity(rotation, targetRotation, dt).ToJitter();
        rb.VelocityBeforeStep = velocity;
        // A moving kinematic body wakes what rests on it or is welded to it (Jitter does that for non-zero velocities).
        rb.Driving = true;
    }

    private static void Stop(Rigidbody rb, JBody body)
    {
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        rb.Driving = false;
        rb.VelocityBeforeStep = Vector3.Zero;
    }

    /// <summary>Moves a dynamic body to its transform when a script wrote the transform since the last step.</summary>
    /// <remarks>
    /// A write shows as a change of the local pose (or parent) from what the physics last wrote; a parent that
    /// moved changes only the world pose, and then the body keeps its own world motion.
    /// </remarks>
    private static void FollowScriptWrites(Rigidbody rb, JBody body)
    {
        rb.VelocityBeforeStep = body.Velocity.ToNumerics();
        var t = rb.Transform;
        if (t.Version == rb.SeenVersion) return;
        rb.SeenVersion = t.Version;
        if (t.Parent == rb.SyncedParent && t.LocalPosition == rb.SyncedLocalPosition && t.LocalRotation == rb.SyncedLocalRotation) return;
        rb.SyncedParent = t.Parent;
        rb.SyncedLocalPosition = t.LocalPosition;
        rb.SyncedLocalRotation = t.LocalRotation;
        var rotation = t.Rotation;
        var target = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
        // Re-parenting that keeps the world pose is not a move.
        if ((target - body.Position.ToNumerics()).LengthSquared() <= PositionTolerance * PositionTolerance
            && SameRotation(body.Orientation.ToNumerics(), rotation)) return;
        body.Position = target.ToJitter();
        body.Orientation = rotation.ToJitter();
        body.SetActivationState(true);
    }

    private void WriteBackPoses()
    {
        foreach (var rb in bodies)
        {
            if (rb.IsKinematic) continue;
            var body = rb.Body!;
            var t = rb.Transform;
            var rotation = body.Orientation.ToNumerics();
            t.Rotation = rotation;
            t.Position = body.Position.ToNumerics() - Vector3.Transform(rb.CenterOfMass, rotation);
            rb.SyncedParent = t.Parent;
            rb.SyncedLocalPosition = t.LocalPosition;
            rb.SyncedLocalRotation = t.LocalRotation;
            rb.SeenVersion = t.Version;
        }
    }

    private static bool SameRotation(Quaternion a, Quaternion b)
    {
        var d = b * Quaternion.Conjugate(a);
        return d.X * d.X + d.Y * d.Y + d.Z * d.Z <= RotationTolerance * RotationTolerance;
    }

    // ---- joints ----

    internal void AddJoint(FixedJoint joint) => AddJoint(joint, false);

    private void AddJoint(FixedJoint joint, bool inOrder)
    {
        if (disposed || joint.Registered) return;
        joint.Registered = true;
        if (inOrder) Component.InsertInOrder(joints, joint);
        else joints.Add(joint);
    }

    // ---- holding ----

    /// <summary>
    /// Takes the object's body, boxes and joints out of the simulation while a <see cref="RigidPiece"/> holds it,
    /// with no contact end calls: the piece only takes objects nothing touches.
    /// </summary>
    internal void Hold(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is FixedJoint j)
            {
                j.Held = true;
                RemoveJoint(j);
            }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody rb)
            {
                rb.Held = true;
                RemoveBody(rb);
            }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is BoxCollider bc)
            {
                bc.Held = true;
                RemoveCollider(bc);
            }
    }

    /// <summary>Brings a held object back into the simulation where its transform is; joints weld again at the next step.</summary>
    internal void Release(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody rb)
            {
                rb.Held = false;
                if (rb.EnableCalled) AddBody(rb, true);
            }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is BoxCollider bc)
            {
                bc.Held = false;
                if (bc.EnableCalled) AddCollider(bc, true);
            }
        for (int i = 0; i < list.Count; i++)
            if (list[i] is FixedJoint j)
            {
                j.Held = false;
                if (j.EnableCalled) AddJoint(j, true);
            }
    }

    internal void RemoveJoint(FixedJoint joint)
    {
        if (!joint.Registered) return;
        joint.Registered = false;
        joints.Remove(joint);
        Unweld(joint);
    }

    /// <summary>A setting that shapes the weld changed: weld again at the next step.</summary>
    internal void JointChanged(FixedJoint joint) => Unweld(joint);

    private void Unweld(FixedJoint joint)
    {
        var weld = joint.Weld;
        joint.Weld = null;
        joint.Own = joint.Other = null;
        if (weld != null && !disposed && weld.BallSocket.IsValid) weld.Remove();
    }

    private void SyncJoints()
    {
        foreach (var joint in joints)
        {
            if (joint.Weld == null) TryWeld(joint);
            var weld = joint.Weld;
            if (weld == null) continue;
            bool active = !joint.Own!.IsKinematic || joint.Other is { IsKinematic: false };
            if (active && joint.Suspended)
            {
                // What the solver accumulated before both bodies went kinematic is stale: starting from it
                // would spike the measured force and break the joint for nothing.
                weld.BallSocket.ResetWarmStart();
                weld.FixedAngle.ResetWarmStart();
            }
            joint.Suspended = !active;
        }
    }

    private void TryWeld(FixedJoint joint)
    {
        var own = joint.GetComponent<Rigidbody>();
        if (own?.Body == null) return;
        var setting = joint.ConnectedSetting;
        JBody other;
        Rigidbody? connected = null;
        if (setting == null) other = jitter.NullBody;
        else if (setting.IsDestroyed || setting.Body == null) return;
        else
        {
            connected = setting;
            other = setting.Body;
        }
        if (other == own.Body) return;

        // Weld the bodies in the pose their transforms have now; a kinematic body may still be on its way there.
        var ownPose = PlaceAtTransform(own);
        var otherPose = connected != null ? PlaceAtTransform(connected) : default;
        var weld = new WeldJoint(jitter, own.Body, other, joint.Transform.TransformPoint(joint.Anchor).ToJitter());
        // Jitter's default softness lets the weld give way and caps the measured torque.
        weld.BallSocket.Softness = 0f;
        weld.FixedAngle.Softness = 0f;
        Restore(own.Body, ownPose);
        if (connected != null) Restore(other, otherPose);
        joint.Weld = weld;
        joint.Own = own;
        joint.Other = connected;
        joint.Suspended = true;
    }

    private static (bool Moved, JVector Position, JQuaternion Orientation) PlaceAtTransform(Rigidbody rb)
    {
        var body = rb.Body!;
        var saved = (true, body.Position, body.Orientation);
        var rotation = rb.Transform.Rotation;
        var target = rb.TargetBodyPosition;
        if ((target - body.Position.ToNumerics()).LengthSquared() <= PositionTolerance * PositionTolerance
            && SameRotation(body.Orientation.ToNumerics(), rotation)) return (false, saved.Position, saved.Orientation);
        body.Position = target.ToJitter();
        body.Orientation = rotation.ToJitter();
        return saved;
    }

    private static void Restore(JBody body, (bool Moved, JVector Position, JQuaternion Orientation) pose)
    {
        if (!pose.Moved) return;
        body.Position = pose.Position;
        body.Orientation = pose.Orientation;
    }

    private void CollectBreaks(float dt)
    {
        float substep = dt / jitter.SubstepCount;
        foreach (var joint in joints)
        {
            var weld = joint.Weld;
            // Impulses are stale while both bodies are non-dynamic, and reading them after a body left throws.
            if (weld == null || joint.Suspended || !weld.BallSocket.IsValid) continue;
            float force = weld.BallSocket.Impulse.Length() / substep;
            float torque = weld.FixedAngle.Impulse.Length() / substep;
            joint.CurrentForce = force;
            joint.CurrentTorque = torque;
            float value;
            if (force > joint.BreakForce) value = force;
            else if (torque > joint.BreakTorque) value = torque;
            else continue;
            Unweld(joint);
            breaks.Add((joint, value));
        }
    }

    private void DeliverBreaks()
    {
        for (int i = 0; i < breaks.Count; i++)
        {
            var (joint, value) = breaks[i];
            if (joint.IsDestroyed || joint.SceneObject.IsDestroyed) continue;
            foreach (var c in Receivers(joint.SceneObject))
            {
                if (c.IsDestroyed) continue;
                try
                {
                    c.RunOnJointBreak(value);
                }
                catch (Exception e)
                {
                    LogHandlerError(c, e);
                }
            }
            if (!joint.IsDestroyed) SceneObject.DestroyImmediate(joint);
        }
        breaks.Clear();
    }

    /// <summary>The object's components as they are now, so handlers may add or remove components safely.</summary>
    private List<Component> Receivers(SceneObject obj)
    {
        receivers.Clear();
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++) receivers.Add(list[i]);
        return receivers;
    }

    private static void LogHandlerError(Component c, Exception e) => Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}': {e}");

    // ---- broad phase ----

    /// <summary>Skips pairs that can never touch: two non-dynamic bodies, or two bodies welded together.</summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        var bodyA = a.RigidBody;
        var bodyB = b.RigidBody;
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return false;
        return !Joined(bodyA, bodyB);
    }

    private static bool Joined(JBody a, JBody b)
    {
        if (a.Constraints.Count == 0 || b.Constraints.Count == 0) return false;
        foreach (var c in a.Constraints)
            if (c.Body1 == b || c.Body2 == b) return true;
        return false;
    }
}
