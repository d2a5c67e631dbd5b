using System.Numerics;

namespace Engine;

/// <summary>A plane n · p + d = 0 whose normal points into the kept half-space.</summary>
public readonly record struct Plane3(Vector3 Normal, float D)
{
    public float Distance(Vector3 p) => Vector3.Dot(Normal, p) + D;
}

/// <summary>The six planes of a camera's view volume, in world space, normals pointing inwards.</summary>
public struct Frustum
{
    private Plane3 near, far, left, right, bottom, top;

    /// <summary>
    /// The view volume of a camera at <paramref name="position"/> with the given axes, looking along
    /// <paramref name="forward"/>. Perspective uses the vertical field of view; orthographic half the vertical extent.
    /// </summary>
    public static Frustum Create(Vector3 position, Vector3 right, Vector3 up, Vector3 forward, bool orthographic,
        float fieldOfView, float orthographicSize, float aspect, float nearClip, float farClip)
    {
        var f = new Frustum
        {
            near = Make(forward, position, nearClip),
            far = Make(-forward, position, -farClip),
        };
        if (orthographic)
        {
            float hh = orthographicSize, hw = orthographicSize * aspect;
            f.left = Make(right, position, -hw);
            f.right = Make(-right, position, -hw);
            f.bottom = Make(up, position, -hh);
            f.top = Make(-up, position, -hh);
        }
        else
        {
            float tv = MathF.Tan(fieldOfView * 0.5f * MathX.Deg2Rad), th = tv * aspect;
            f.left = Through(Vector3.Normalize(right + forward * th), position);
            f.right = Through(Vector3.Normalize(-right + forward * th), position);
            f.bottom = Through(Vector3.Normalize(up + forward * tv), position);
            f.top = Through(Vector3.Normalize(-up + forward * tv), position);
        }
        return f;
    }

    /// <summary>True when any part of the box may be inside (boxes near a corner may pass; none inside fails).</summary>
    public readonly bool Intersects(in Bounds box) =>
        Keeps(near, box) && Keeps(far, box) && Keeps(left, box) && Keeps(right, box) && Keeps(bottom, box) && Keeps(top, box);

    public readonly bool Contains(Vector3 p) =>
        near.Distance(p) >= 0 && far.Distance(p) >= 0 && left.Distance(p) >= 0 && right.Distance(p) >= 0 && bottom.Distance(p) >= 0 && top.Distance(p) >= 0;

    private static bool Keeps(in Plane3 plane, in Bounds box)
    {
        var n = plane.Normal;
        var e = box.Extents;
        float reach = MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
        return plane.Distance(box.Center) >= -reach;
    }

    /// <summary>The plane with this normal at <paramref name="offset"/> along it from <paramref name="origin"/>.</summary>
    private static Plane3 Make(Vector3 normal, Vector3 origin, float offset) => new(normal, -Vector3.Dot(normal, origin) - offset);

    private static Plane3 Through(Vector3 normal, Vector3 origin) => new(normal, -Vector3.Dot(normal, origin));
}
