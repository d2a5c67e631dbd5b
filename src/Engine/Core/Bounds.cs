using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and half-size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Size => Extents * 2;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) / 2, (max - min) / 2);

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The world box around this local box placed by <paramref name="localToWorld"/>.</summary>
    public Bounds Transformed(Matrix4x4 localToWorld)
    {
        var c = Vector3.Transform(Center, localToWorld);
        var e = new Vector3(
            MathF.Abs(localToWorld.M11) * Extents.X + MathF.Abs(localToWorld.M21) * Extents.Y + MathF.Abs(localToWorld.M31) * Extents.Z,
            MathF.Abs(localToWorld.M12) * Extents.X + MathF.Abs(localToWorld.M22) * Extents.Y + MathF.Abs(localToWorld.M32) * Extents.Z,
            MathF.Abs(localToWorld.M13) * Extents.X + MathF.Abs(localToWorld.M23) * Extents.Y + MathF.Abs(localToWorld.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>A component with a local box (a mesh's bounds); colliders size themselves from it.</summary>
public interface IBoundsSource
{
    /// <summary>The box in the object's local space, before its scale.</summary>
    Bounds LocalBounds { get; }
}
