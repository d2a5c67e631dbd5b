using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>A test world stepped one fixed step per frame, with helpers to place boxes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    private readonly TestWorld world = new();

    public World World => world.World;

    public PhysicsWorld Physics => PhysicsWorld.Of(World);

    /// <summary>Runs <paramref name="steps"/> frames of exactly one fixed step each.</summary>
    public void Step(int steps = 1) => world.Step(steps, Time.FixedDeltaTime);

    public void StepSeconds(float seconds) => Step((int)MathF.Round(seconds / Time.FixedDeltaTime));

    /// <summary>A unit box (scaled by <paramref name="scale"/>) with a collider, a body unless static, and a call log.</summary>
    public SceneObject Box(string name, Vector3 position, BodyKind kind = BodyKind.Dynamic, Vector3? scale = null, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = position;
        if (scale is { } s) o.Transform.LocalScale = s;
        o.AddComponent<BoxCollider>();
        if (kind != BodyKind.Static)
        {
            var rb = o.AddComponent<Rigidbody>();
            rb.IsKinematic = kind == BodyKind.Kinematic;
        }
        o.AddComponent<CallLog>();
        return o;
    }

    /// <summary>A static slab whose top face is at y = 0.</summary>
    public SceneObject Ground() => Box("Ground", new Vector3(0, -0.5f, 0), BodyKind.Static, new Vector3(40, 1, 40));

    public void Dispose() => world.Dispose();
}

public enum BodyKind
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>Records the physics calls its object receives.</summary>
internal sealed class CallLog : Component
{
    public readonly List<(bool Begin, SceneObject Other, Vector3 Normal, Vector3 MyPosition)> Contacts = new();
    public readonly List<float> Breaks = new();

    public int Begins(SceneObject other) => Contacts.Count(c => c.Begin && c.Other == other);

    public int Ends(SceneObject other) => Contacts.Count(c => !c.Begin && c.Other == other);

    protected override void OnContactBegin(Contact contact) => Contacts.Add((true, contact.Other, contact.Normal, Transform.Position));

    protected override void OnContactEnd(Contact contact) => Contacts.Add((false, contact.Other, contact.Normal, Transform.Position));

    protected override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}

internal static class SceneObjectExtensions
{
    public static Rigidbody Body(this SceneObject o) => o.GetComponent<Rigidbody>()!;

    public static CallLog Log(this SceneObject o) => o.GetComponent<CallLog>()!;
}
