using System.Numerics;

namespace Engine;

/// <summary>
/// Triangles in an object's local space: positions, normals, texture coordinates (origin at the bottom left of the
/// texture) and indices. A triangle (a, b, c) faces the side that cross(b − a, c − a) points to, which in these
/// left-handed coordinates means its corners run clockwise as seen from its front.
/// </summary>
/// <remarks>
/// A mesh is an asset: renderers and copies of a template share it. After changing the arrays call
/// <see cref="RecalculateBounds"/> (when positions moved) and <see cref="MarkChanged"/> so the renderer uploads it again.
/// </remarks>
public sealed class Mesh
{
    /// <summary>Most vertices one mesh may have: the renderer draws with 16-bit indices.</summary>
    public const int MaxVertices = 65535;

    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, string name = "Mesh")
    {
        Validate(vertices, normals, uvs, indices);
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Name = name;
        RecalculateBounds();
    }

    public string Name { get; set; }

    public Vector3[] Vertices { get; private set; }

    public Vector3[] Normals { get; private set; }

    public Vector2[] Uvs { get; private set; }

    /// <summary>Three per triangle, each an index into the vertex arrays.</summary>
    public int[] Indices { get; private set; }

    public int TriangleCount => Indices.Length / 3;

    /// <summary>The local box around every vertex; the game reads block half-widths and half-heights from its extents.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; renderers upload again when it changes.</summary>
    public int Version { get; private set; }

    private int facetedVersion = -1;
    private bool faceted;

    /// <summary>
    /// Whether the three normals of every triangle are the same, as on a box: such a mesh is lit alike per face and
    /// per pixel, so a renderer may light it once a triangle. Worked out again after <see cref="MarkChanged"/>.
    /// </summary>
    public bool IsFaceted
    {
        get
        {
            if (facetedVersion != Version)
            {
                faceted = EveryTriangleFlat();
                facetedVersion = Version;
            }
            return faceted;
        }
    }

    /// <summary>Replaces every array at once (they must agree in length).</summary>
    public void SetData(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        Validate(vertices, normals, uvs, indices);
        Vertices = vertices;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        RecalculateBounds();
        MarkChanged();
    }

    private bool EveryTriangleFlat()
    {
        var idx = Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var n = Normals[idx[i]];
            if (Normals[idx[i + 1]] != n || Normals[idx[i + 2]] != n) return false;
        }
        return true;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (var v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public void MarkChanged() => Version++;

    public override string ToString() => $"{Name} ({Vertices.Length} vertices, {TriangleCount} triangles)";

    private static void Validate(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > MaxVertices) throw new ArgumentException($"A mesh holds at most {MaxVertices} vertices, not {vertices.Length}.", nameof(vertices));
        if (normals.Length != vertices.Length) throw new ArgumentException("One normal per vertex is needed.", nameof(normals));
        if (uvs.Length != vertices.Length) throw new ArgumentException("One texture coordinate per vertex is needed.", nameof(uvs));
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is outside the {vertices.Length} vertices.", nameof(indices));
    }
}
