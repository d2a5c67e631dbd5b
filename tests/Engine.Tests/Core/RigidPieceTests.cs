/*
 * Tests RigidPiece, which takes resting storeys of a tower out of the per-frame work of scripts,
 * physics and rendering, draws them as one merged mesh, and gives them back when they are
 * released, moved or destroyed. Tower builds a swaying base with a chain of welded boxes, and
 * PieceOn hangs a piece on that base. Storeys are absorbed from the bottom up, and releasing one
 * also releases those taken in after it. The tests let a few frames pass before absorbing, then
 * compare ticks, bodies, renderers and joints before and after.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests.Core;

public sealed class RigidPieceTests : IDisposable
{
    /// <summary>
    /// The first test holds eight storeys and checks storeys 8 and 9 as live ones, so it needs at
    /// least ten.
    /// </summary>
    private const int Storeys = 10;
    private readonly TestWorld t = new();
    private readonly Mesh box = Meshes.Cube();
    private readonly Material paint = new(Color.White);

    public void Dispose() => t.Dispose();

    /// <summary>Counts its frames, as a block's script would poll.</summary>
    private sealed class Ticker : Component
    {
        public int Ticks;

        protected override void Update() => Ticks++;
    }

    /// <summary>Turns its object a little every frame, as the tower's sway turns the base.</summary>
    private sealed class Sway : Component
    {
        private float time;

        protected override void Update()
        {
            // Time is counted per instance from zero, so two towers built in the same frame sway
            // alike and can be compared. The angle stays within 0.3 radians either way.
            time += Time.DeltaTime;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(time * 2) * 0.3f);
        }
    }

    private sealed class Busy : Component
    {
        public void Begin() => StartRoutine(Forever());

        /// <summary>
        /// Never finishes, so once begun the routine is still running whenever Absorb looks at the
        /// component.
        /// </summary>
        private static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    /// <summary>A swaying base with a column of kinematic boxes on it, each a child of the one below and welded to it.</summary>
    private (SceneObject Base, List<SceneObject> Column) Tower(float x)
    {
        var bottom = new SceneObject("Base");
        bottom.Transform.Position = new Vector3(x, 0, 0);
        // The storeys inherit this scale through the parent chain: one local unit along x is 5
        // world units, along y 6.
        bottom.Transform.LocalScale = new Vector3(5, 6, 5);
        bottom.AddComponent<MeshRenderer>().Mesh = box;
        bottom.AddComponent<BoxCollider>();
        bottom.AddComponent<Rigidbody>().IsKinematic = true;
        bottom.AddComponent<Sway>();
        var column = new List<SceneObject>();
        var below = bottom;
        for (int i = 0; i < Storeys; i++)
        {
            var o = new SceneObject("Storey " + i, below.Transform);
            // The position is relative to the storey below, so the sideways offsets add up and the
            // column leans a little more with height.
            o.Transform.LocalPosition = new Vector3(0.02f * i, 1.001f, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = paint;
            o.AddComponent<BoxCollider>();
            o.AddComponent<Rigidbody>().IsKinematic = true;
            var joint = o.AddComponent<FixedJoint>();
            // The weld is to the body directly below. When that body leaves the simulation because
            // its storey is held, this joint has nothing to connect to, which the IsConnected
            // checks rely on.
            joint.ConnectedBody = below.GetComponent<Rigidbody>();
            o.AddComponent<Ticker>();
            column.Add(o);
            below = o;
        }
        return (bottom, column);
    }

    /// <summary>
    /// As a child of the anchor the piece moves with it and is destroyed with it; moving it to
    /// another parent takes it off its anchor.
    /// </summary>
    private static RigidPiece PieceOn(SceneObject anchor) => new SceneObject("Piece", anchor.Transform).AddComponent<RigidPiece>();

    [Fact]
    public void Held_storeys_follow_the_anchor_as_the_chain_would_and_cost_no_call_body_or_bounds_test()
    {
        var (held, heldColumn) = Tower(0);
        // Same place and same sway, but never absorbed: this tower is the reference for where the
        // held storeys should stand.
        var (free, freeColumn) = Tower(0);
        t.Step(3);
        var piece = PieceOn(held);
        int bodies = t.World.Physics.BodyCount;
        int renderers = t.World.Visibility.Renderers.Count;
        for (int i = 0; i < 8; i++) Assert.True(piece.Absorb(heldColumn[i]));
        // Taken after absorbing, so over the 90 frames held storeys must keep these counts and the
        // two live ones must gain exactly 90.
        var ticks = heldColumn.Select(o => o.GetComponent<Ticker>()!.Ticks).ToArray();

        t.Step(90);

        for (int i = 0; i < Storeys; i++)
        {
            Assert.True(Vector3.Distance(freeColumn[i].Transform.Position, heldColumn[i].Transform.Position) < 1e-3f, $"storey {i}");
            Assert.True(Quaternion.Dot(freeColumn[i].Transform.Rotation, heldColumn[i].Transform.Rotation) > 0.99999f, $"storey {i}");
        }
        Assert.All(heldColumn.Take(8).Zip(ticks), p => Assert.Equal(p.Second, p.First.GetComponent<Ticker>()!.Ticks));
        Assert.All(heldColumn.Skip(8).Zip(ticks.Skip(8)), p => Assert.Equal(p.Second + 90, p.First.GetComponent<Ticker>()!.Ticks));
        Assert.All(heldColumn.Take(8), o => Assert.False(o.GetComponent<Rigidbody>()!.IsSimulated));
        Assert.Equal(bodies - 8, t.World.Physics.BodyCount);
        // Eight renderers out of the pass, one merged mesh in: eight boxes' worth of vertices.
        Assert.Equal(renderers - 8 + 1, t.World.Visibility.Renderers.Count);
        Assert.Equal(1, piece.BatchCount);
        var batch = t.World.Visibility.Renderers.OfType<MeshRenderer>().Single(r => r.SceneObject.Name == "Batch");
        // The merged mesh holds the storeys' vertices one after another in the order they were
        // absorbed, so corner k of storey i is at i * box.Vertices.Length + k.
        Assert.Equal(8 * box.Vertices.Length, batch.Mesh!.Vertices.Length);
        // Drawn where the storeys stand: the merged corners, placed by the batch's object, are each storey's own.
        var drawn = batch.Mesh.Vertices.Select(v => Vector3.Transform(v, batch.Transform.LocalToWorld)).ToArray();
        for (int i = 0; i < 8; i++)
            for (int k = 0; k < box.Vertices.Length; k++)
            {
                var own = Vector3.Transform(box.Vertices[k], heldColumn[i].Transform.LocalToWorld);
                Assert.True(Vector3.Distance(own, drawn[i * box.Vertices.Length + k]) < 1e-3f, $"storey {i} corner {k}");
            }
        // The live storey on top of the held ones still has its weld to the held one's body, which is out: none.
        Assert.True(heldColumn[9].GetComponent<FixedJoint>()!.IsConnected);
        Assert.False(heldColumn[8].GetComponent<FixedJoint>()!.IsConnected);
    }

    [Fact]
    public void A_release_gives_back_the_storey_and_all_taken_in_after_it_as_they_were()
    {
        var (bottom, column) = Tower(0);
        t.Step(2);
        // The order before anything is absorbed, against which the released renderers' places are
        // checked at the end.
        var order = t.World.Visibility.Renderers.ToList();
        var piece = PieceOn(bottom);
        var released = new List<SceneObject>();
        piece.Released += released.Add;
        for (int i = 0; i < 6; i++) piece.Absorb(column[i]);
        t.Step(20);
        var ticks = column.Select(o => o.GetComponent<Ticker>()!.Ticks).ToArray();

        piece.Release(column[3]);
        // Of these two frames only the second calls the released scripts, hence ticks[3] + 1 and
        // not + 2.
        t.Step(2);

        Assert.Equal(column.Take(3), piece.Members);
        // Last in, first out: storeys 5 and 4 rest on 3, so they are let go before it.
        Assert.Equal([column[5], column[4], column[3]], released);
        Assert.All(column.Skip(3), o => Assert.False(o.Transform.IsFrozen));
        Assert.All(column.Skip(3).Take(3), o => Assert.True(o.GetComponent<Rigidbody>()!.IsSimulated));
        Assert.All(column.Skip(4).Take(2), o => Assert.True(o.GetComponent<FixedJoint>()!.IsConnected));
        Assert.False(column[3].GetComponent<FixedJoint>()!.IsConnected); // welded to a storey still held: nothing to weld to
        Assert.Equal(ticks[3] + 1, column[3].GetComponent<Ticker>()!.Ticks); // called again from the frame after
        Assert.Equal(ticks[0], column[0].GetComponent<Ticker>()!.Ticks);
        // Back in their old places among the renderers (visibility calls keep their order).
        var now = t.World.Visibility.Renderers.Where(order.Contains).ToList();
        // The filter on the old list leaves out the merged mesh's renderer, which is new; storeys
        // 0 to 2 are still held and so are missing from the expected order.
        Assert.Equal(order.Where(r => !column.Take(3).Contains(r.SceneObject)), now);
    }

    [Fact]
    public void A_write_to_a_held_transform_releases_it_with_what_is_held_above_before_it_moves()
    {
        var (bottom, column) = Tower(0);
        t.Step(2);
        var piece = PieceOn(bottom);
        for (int i = 0; i < 5; i++) piece.Absorb(column[i]);
        var above = column[4].Transform.Position;

        // One local unit is 5 world units along the base's turned x axis. Writing storey 2
        // releases 3 and 4 as well, leaving 0 and 1 held, and storey 4 must shift by the same 5
        // units.
        column[2].Transform.LocalPosition += new Vector3(1, 0, 0);

        Assert.Equal(column.Take(2), piece.Members);
        Assert.False(column[2].Transform.IsFrozen);
        // What stood on it moved with it, as children do.
        Assert.Equal(above.X + Vector3.Transform(Vector3.UnitX * 5, bottom.Transform.Rotation).X, column[4].Transform.Position.X, 3);
        t.Step(2);
        Assert.True(column[2].GetComponent<Rigidbody>()!.IsSimulated);
    }

    [Fact]
    public void Only_what_rests_in_a_chain_from_the_anchor_is_taken_in()
    {
        var (bottom, column) = Tower(0);
        var (other, _) = Tower(20);
        t.Step(2);
        var piece = PieceOn(bottom);
        column[0].GetComponent<Rigidbody>()!.IsKinematic = false;
        // The component is added but no routine runs yet, so the first refusal of this storey is
        // due to its parent alone.
        var busy = column[1].AddComponent<Busy>();

        Assert.False(piece.Absorb(column[1])); // its parent is neither the anchor nor held
        Assert.False(piece.Absorb(column[0])); // a dynamic body moves
        Assert.False(piece.Absorb(other));
        column[0].GetComponent<Rigidbody>()!.IsKinematic = true;
        Assert.True(piece.Absorb(column[0]));
        // Its parent is held by now, so the running routine is the only thing left to refuse this
        // storey.
        busy.Begin();
        Assert.False(piece.Absorb(column[1])); // a running routine would move it
        Assert.False(piece.Absorb(column[0])); // held already
        Assert.Equal([column[0]], piece.Members);
    }

    [Fact]
    public void Destroying_held_storeys_or_the_whole_tower_leaves_nothing_behind()
    {
        var (bottom, column) = Tower(0);
        t.Step(2);
        var piece = PieceOn(bottom);
        for (int i = 0; i < 6; i++) piece.Absorb(column[i]);

        // Storeys 5 to 9 are descendants of storey 4 and go with it, which leaves four held
        // members.
        SceneObject.Destroy(column[4]);
        t.Step(2);
        Assert.Equal(column.Take(4), piece.Members);

        // The piece itself hangs under the base, so held and live storeys, the piece and its
        // merged mesh all go in one destruction.
        SceneObject.Destroy(bottom);
        t.Step(2);
        Assert.Equal(0, t.World.Physics.BodyCount);
        Assert.DoesNotContain(t.World.Visibility.Renderers, r => !r.IsDestroyed);
    }

    [Fact]
    public void A_piece_taken_off_its_anchor_gives_everything_back_and_takes_nothing_more()
    {
        var (bottom, column) = Tower(0);
        t.Step(2);
        var piece = PieceOn(bottom);
        for (int i = 0; i < 4; i++) piece.Absorb(column[i]);

        piece.Transform.SetParent(null);
        t.Step(1);

        Assert.False(piece.OnAnchor);
        Assert.Empty(piece.Members);
        Assert.All(column, o => Assert.False(o.Transform.IsFrozen));
        // The storey is free and would otherwise qualify; the refusal comes from the piece having
        // no anchor.
        Assert.False(piece.Absorb(column[0]));
    }
}
