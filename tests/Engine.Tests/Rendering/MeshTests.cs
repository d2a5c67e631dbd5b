/*
 * Checks the built-in mesh shapes, the rules Mesh puts on its arrays, and how MeshRenderer derives
 * world bounds and hands out materials. The shape tests go through Make, which turns a name from
 * the test data into a mesh, and examine its arrays directly. Tests that create scene objects
 * first open a TestWorld and dispose it at the end. Vec3Tolerance supplies near-equality where
 * rounding is expected; UVs and colours are compared exactly.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "quad", "cylinder", "sphere" };

    /// <summary>
    /// The default arm builds the sphere, so a new shape name needs its own arm here or it would be
    /// tested as a sphere. The sizes are also the source of the expected extents in the bounds
    /// test: a box 2 wide gives 1.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "box" => Meshes.Box(new Vector3(2, 1, 3)),
        "quad" => Meshes.Quad(new Vector2(2, 1)),
        "cylinder" => Meshes.Cylinder(0.5f, 2, 12),
        _ => Meshes.Sphere(1, 12, 8),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point(string shape)
    {
        var m = Make(shape);
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            int a = m.Indices[i], b = m.Indices[i + 1], c = m.Indices[i + 2];
            var cross = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            // A triangle with almost no area has no usable direction, so it is skipped.
            if (cross.LengthSquared() < 1e-12f) continue;
            // Only the sign of the dot product matters, so neither the cross product nor the
            // summed normals need unit length. Swapping two indices of a triangle would flip the
            // cross product and fail the check.
            var n = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(cross, n) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
    }

    [Theory]
    [InlineData("box", 1, 0.5, 1.5)]
    [InlineData("quad", 1, 0.5, 0)]
    [InlineData("cylinder", 0.5, 1, 0.5)]
    [InlineData("sphere", 1, 1, 1)]
    public void Bounds_are_centred_with_half_the_size_as_extents(string shape, float ex, float ey, float ez)
    {
        var b = Make(shape).Bounds;
        Assert.Equal(Vector3.Zero, b.Center, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(ex, ey, ez), b.Extents, new Vec3Tolerance(1e-4f));
    }

    [Theory]
    [InlineData(BoxFace.Front)]
    [InlineData(BoxFace.Back)]
    [InlineData(BoxFace.Left)]
    [InlineData(BoxFace.Right)]
    [InlineData(BoxFace.Top)]
    [InlineData(BoxFace.Bottom)]
    public void Each_box_face_shows_its_region_upright_and_unmirrored_from_outside(BoxFace face)
    {
        var regions = new UvRect[6];
        // Each face gets its own strip of the texture, so a face that used another's region would
        // show the wrong u. Face 2, for example, covers u from 1/3 to 1/2 and v from 0.25 to 0.75.
        for (int i = 0; i < 6; i++) regions[i] = new UvRect(i / 6f, 0.25f, 1 / 6f, 0.5f);
        var m = Meshes.Box(Vector3.One, regions);
        var (normal, right, up) = Meshes.FaceBasis(face);
        var r = regions[(int)face];
        // Seen from outside, the viewer's right must follow the texture's u and their up its v.
        var corners = Enumerable.Range(0, m.Vertices.Length).Where(i => Vector3.Dot(m.Normals[i], normal) > 0.99f).ToList();
        // Corners are picked by their normal. Exactly four are expected, since faces with
        // different normals cannot share vertices.
        Assert.Equal(4, corners.Count);
        foreach (int i in corners)
        {
            var p = m.Vertices[i];
            // The box is centred on the origin, so the sign of the dot product tells which side of
            // the face a corner lies on: right takes the far u edge, up the far v edge.
            float u = Vector3.Dot(p, right) > 0 ? r.X + r.Width : r.X;
            float v = Vector3.Dot(p, up) > 0 ? r.Y + r.Height : r.Y;
            Assert.Equal(new Vector2(u, v), m.Uvs[i]);
        }
        // And the viewer, looking against the normal with that up, has that right: the face is not mirrored.
        var viewerRight = Vector3.Cross(up, -normal);
        // For a face with normal -Z and up +Y the viewer looks along +Z, and Cross(+Y, +Z) gives
        // +X as their right.
        Assert.Equal(right, viewerRight, new Vec3Tolerance(1e-6f));
    }

    [Fact]
    public void Bad_arrays_are_refused()
    {
        // These three arrays are valid together, so each case below breaks one rule only: an index
        // past the last vertex, an index count that is not a multiple of three, and fewer normals
        // than vertices.
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        var n = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ };
        var uv = new Vector2[3];
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, uv, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n, uv, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => new Mesh(v, n[..2], uv, new[] { 0, 1, 2 }));
    }

    [Fact]
    public void A_renderer_reports_the_mesh_bounds_and_its_world_box_follows_the_transform()
    {
        using var t = new TestWorld();
        var o = new SceneObject("Block");
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Meshes.Box(new Vector3(4, 2, 2));
        o.Transform.Position = new Vector3(10, 0, 0);
        o.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        o.Transform.EulerAngles = new Vector3(0, 0, 90);
        // Local bounds ignore the transform: the 4-wide box keeps an extent of 2 although the
        // object is scaled by 0.5 and turned.
        Assert.Equal(new Vector3(2, 1, 1), ((IBoundsSource)r).LocalBounds.Extents);
        var world = r.WorldBounds;
        Assert.Equal(new Vector3(10, 0, 0), world.Center, new Vec3Tolerance(1e-4f));
        Assert.Equal(new Vector3(1, 1, 1), world.Extents, new Vec3Tolerance(1e-4f)); // 2 × 0.5 wide, turned upright
    }

    [Fact]
    public void Material_is_shared_by_template_copies_until_one_asks_for_its_own()
    {
        using var t = new TestWorld();
        var template = SceneObject.CreateTemplate("Block");
        var shared = new Material(Color.Red);
        var tr = template.AddComponent<MeshRenderer>();
        tr.Mesh = Meshes.Cube();
        tr.SharedMaterial = shared;

        var a = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = SceneObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);

        // Reading Material gives a its own copy, so the colour change must not reach the shared
        // instance or b. Later reads must return that same copy, or earlier changes would be lost.
        a.Material.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        Assert.Same(a.Material, a.Material);

        // A copy of the recoloured block starts blue but must not write into a's own material.
        var c = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        c.Material.Color = Color.Green;
        Assert.Equal(Color.Blue, a.Material.Color);
    }

    /// <summary>
    /// Compares by straight-line distance, not per component, and a distance of exactly eps still
    /// counts as equal.
    /// </summary>
    internal sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>, IEqualityComparer<Vector2>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Two values within eps count as equal and must then have the same hash, which a hash of
        /// their components could not promise; a constant does.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= eps;
        public int GetHashCode(Vector2 v) => 0;
    }

    [Theory]
    [InlineData("box", true)]
    [InlineData("quad", true)]
    [InlineData("cylinder", false)] // smooth sides: its normals turn across each face
    [InlineData("sphere", false)]
    public void Only_meshes_with_one_normal_per_triangle_are_faceted(string shape, bool faceted) =>
        Assert.Equal(faceted, Make(shape).IsFaceted);

    [Fact]
    public void A_mesh_changed_after_it_was_asked_is_asked_again()
    {
        var m = Make("box");
        // This first read matters: it lets the mesh store an answer, which the edit below makes
        // out of date.
        Assert.True(m.IsFaceted);
        // Tilts one corner of the first triangle. Whichever axis the box normal follows, the added
        // vector has parts across it, so the corner no longer agrees with the other two.
        m.Normals[m.Indices[1]] = Vector3.Normalize(m.Normals[m.Indices[1]] + new Vector3(0.3f, 0.4f, 0.5f));
        // The normals are changed in place inside the array, so the mesh has to be told before it
        // will work out the answer again.
        m.MarkChanged();
        Assert.False(m.IsFaceted);
    }
}
