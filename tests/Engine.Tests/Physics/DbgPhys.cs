/*
 * Traces a block dropped onto another that was stopped and made kinematic, once at full width and
 * once after growing from zero width. Rec components note each contact begin, and the run ends in
 * Assert.Fail, whose message carries both traces and the final heights.
 */
using System.Numerics;
using Engine;
namespace Engine.Tests.Physics;
internal sealed class Rec : Component { public List<string> Seen = new(); protected override void OnContactBegin(Contact c) => Seen.Add($"{Name}-{c.Other.Name}@{Time.FrameCount}:{Transform.Position.Y}"); }
public sealed class DbgPhys
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Dbg(bool growing)
    {
        using var t = new TestWorld();
        // The slab's top is at y = −12, so the base, half height 3, comes to rest near y = −9.
        var g = new SceneObject("ground"); g.Transform.Position = new Vector3(0,-15,0); g.Transform.LocalScale = new Vector3(46,6,34); g.AddComponent<BoxCollider>();
        var b = new SceneObject("base"); b.Transform.Position = new Vector3(0,10,0); b.Transform.LocalScale = new Vector3(5,6,5);
        var bb = b.AddComponent<Rigidbody>(); bb.UseGravity = false; bb.Constraints = RigidbodyConstraints.FreezeRotation; b.AddComponent<BoxCollider>();
        var recb = b.AddComponent<Rec>();
        t.Step(5);
        bb.Velocity = new Vector3(0,-70,0);
        t.Step(30);
        bb.Velocity = Vector3.Zero; bb.IsKinematic = true; bb.Mass = 100;
        var d = new SceneObject("drop"); d.Transform.Position = new Vector3(1,15,0); d.Transform.LocalScale = new Vector3(growing ? 0 : 5,6,growing ? 0 : 5);
        var db = d.AddComponent<Rigidbody>(); db.UseGravity = false; db.Constraints = RigidbodyConstraints.FreezeRotation; d.AddComponent<BoxCollider>();
        var rec = d.AddComponent<Rec>();
        // Twelve frames take the width from 0 at i = 0 to 5 at i = 11, about 2.27 at i = 5.
        // Setting the position again every frame holds the block at y = 15 meanwhile.
        for (int i = 0; i < 12; i++) { d.Transform.LocalScale = new Vector3(growing ? 5 * i / 11f : 5, 6, growing ? 5 * i / 11f : 5); d.Transform.Position = new Vector3(1,15,0); t.Step(); }
        t.Step(5);
        db.Mass = 0; db.Velocity = new Vector3(0,-70,0);
        t.Step(60);
        Assert.Fail(string.Join(",", recb.Seen) + " | " + string.Join(",", rec.Seen) + $" y={d.Transform.Position.Y} by={b.Transform.Position.Y}");
    }
}
