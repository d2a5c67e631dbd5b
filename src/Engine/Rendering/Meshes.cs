using System.Numerics;

namespace Engine;

/// <summary>The six faces of a box, named as the default camera (at −z, looking along +z) sees them.</summary>
public enum BoxFace
{
    /// <summary>−z: the face towards the viewer.</summary>
    Front,
    /// <summary>+z.</summary>
    Back,
    /// <summary>−x.</summary>
    Left,
    /// <summary>+x.</summary>
    Right,
    /// <summary>+y.</summary>
    Top,
    /// <summary>−y.</summary>
    Bottom,
}

/// <summary>A rectangle of a texture in texture units (0 … 1), origin at the bottom left.</summary>
public readonly record struct UvRect(float X, float Y, float Width, float Height)
{
    public static readonly UvRect Full = new(0, 0, 1, 1);

    /// <summary>A rectangle given in pixels of a texture of the given size.</summary>
    public static UvRect FromPixels(float x, float y, float width, float height, int textureWidth, int textureHeight) =>
        new(x / textureWidth, y / textureHeight, width / textureWidth, height / textureHeight);
}

/// <summary>Builds the simple meshes the game draws: boxes, quads, cylinders and spheres, centred on the origin.</summary>
public static class Meshes
{
    /// <summary>
    /// A box of the given size. Each face shows its <paramref name="faces"/> region (indexed by <see cref="BoxFace"/>;
    /// the whole texture when null) upright and unmirrored as seen from outside: side faces with the texture's top
    /// up, the top face with its top away from the viewer, the bottom face with its top towards the viewer.
    /// </summary>
    public static Mesh Box(Vector3 size, IReadOnlyList<UvRect>? faces = null)
    {
        if (faces != null && faces.Count != 6) throw new ArgumentException("A box has six faces.", nameof(faces));
        var b = new Builder(24, 36);
        var h = size / 2;
        for (int f = 0; f < 6; f++)
        {
            var (n, r, u) = FaceBasis((BoxFace)f);
            var uv = faces?[f] ?? UvRect.Full;
            var c = n * h;
            var rr = r * h;
            var uu = u * h;
            b.AddQuad(c - rr - uu, c + rr - uu, c + rr + uu, c - rr + uu, n, uv);
        }
        return b.Build("Box");
    }

    public static Mesh Box(float width, float height, float depth) => Box(new Vector3(width, height, depth));

    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the xy plane facing −z (towards the default camera), the texture upright.</summary>
    public static Mesh Quad(Vector2 size, UvRect? uv = null)
    {
        var b = new Builder(4, 6);
        var rr = new Vector3(size.X / 2, 0, 0);
        var uu = new Vector3(0, size.Y / 2, 0);
        b.AddQuad(-rr - uu, rr - uu, rr + uu, -rr + uu, -Vector3.UnitZ, uv ?? UvRect.Full);
        return b.Build("Quad");
    }

    /// <summary>An upright cylinder (axis y) with caps; the side wraps the texture once around.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var b = new Builder((segments + 1) * 2 + (segments + 1) * 2, segments * 12);
        float hh = height / 2;
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            float a = t * MathF.Tau;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(n * radius + new Vector3(0, -hh, 0), n, new Vector2(t, 0));
            b.Vertex(n * radius + new Vector3(0, hh, 0), n, new Vector2(t, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int k = i * 2;
            var n = b.NormalAt(k);
            b.Triangle(k, k + 1, k + 3, n);
            b.Triangle(k, k + 3, k + 2, n);
        }
        foreach (float side in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = b.Vertex(new Vector3(0, hh * side, 0), n, new Vector2(0.5f, 0.5f));
            int first = -1;
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                int v = b.Vertex(p * radius + new Vector3(0, hh * side, 0), n, new Vector2(0.5f + p.X / 2, 0.5f + p.Z / 2));
                if (first >= 0) b.Triangle(centre, v - 1, v, n);
                first = v;
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>A sphere of latitude rings; the texture wraps once around and runs from the south pole (v 0) to the north (v 1).</summary>
    public static Mesh Sphere(float radius, int segments = 24, int rings = 16)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments.");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings.");
        var b = new Builder((segments + 1) * (rings + 1), segments * rings * 6);
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float lat = (v - 0.5f) * MathF.PI;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float lon = u * MathF.Tau;
                var n = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
                b.Vertex(n * radius, n, new Vector2(u, v));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // Each quad's own outward direction keeps the poles' collapsed triangles facing out too.
                var n = Vector3.Normalize(b.NormalAt(a) + b.NormalAt(a + 1) + b.NormalAt(c) + b.NormalAt(c + 1));
                if (r > 0) b.Triangle(a, a + 1, c + 1, n);
                if (r < rings - 1) b.Triangle(a, c + 1, c, n);
            }
        }
        return b.Build("Sphere");
    }

    /// <summary>Outward normal, the viewer's right and up for a face seen from outside.</summary>
    internal static (Vector3 Normal, Vector3 Right, Vector3 Up) FaceBasis(BoxFace face) => face switch
    {
        BoxFace.Front => (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        BoxFace.Back => (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        BoxFace.Left => (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        BoxFace.Right => (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        BoxFace.Top => (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        BoxFace.Bottom => (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        _ => throw new ArgumentOutOfRangeException(nameof(face)),
    };

    private sealed class Builder
    {
        private readonly List<Vector3> positions;
        private readonly List<Vector3> normals;
        private readonly List<Vector2> uvs;
        private readonly List<int> indices;

        public Builder(int vertices, int indexCount)
        {
            positions = new List<Vector3>(vertices);
            normals = new List<Vector3>(vertices);
            uvs = new List<Vector2>(vertices);
            indices = new List<int>(indexCount);
        }

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public Vector3 NormalAt(int i) => normals[i];

        /// <summary>Adds a triangle turned so that it faces <paramref name="front"/>.</summary>
        public void Triangle(int a, int b, int c, Vector3 front)
        {
            var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(cross, front) < 0) (b, c) = (c, b);
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        /// <summary>Corners bottom-left, bottom-right, top-right, top-left as seen from the front.</summary>
        public void AddQuad(Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector3 normal, UvRect uv)
        {
            int i0 = Vertex(bl, normal, new Vector2(uv.X, uv.Y));
            int i1 = Vertex(br, normal, new Vector2(uv.X + uv.Width, uv.Y));
            int i2 = Vertex(tr, normal, new Vector2(uv.X + uv.Width, uv.Y + uv.Height));
            int i3 = Vertex(tl, normal, new Vector2(uv.X, uv.Y + uv.Height));
            Triangle(i0, i3, i2, normal);
            Triangle(i0, i2, i1, normal);
        }

        public Mesh Build(string name) => new(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray(), name);
    }
}
