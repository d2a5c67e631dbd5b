using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>
/// On a cloud: keeps it behind the tower's plane, clear of the storeys' depth by its own size, so a cloud never
/// drifts between the camera and the tower or the block at the hook. A cloud made in front of that plane is moved as
/// far behind it as it was in front, so the clouds keep their spread in depth.
/// </summary>
public sealed class BehindTheTower : Component
{
#pragma warning disable IDE1006 // scene value
    /// <summary>Half the depth of a storey plus a little air, world units.</summary>
    public float clearance = 3.5f;
#pragma warning restore IDE1006

    /// <summary>Half the depth of a cloud of unit scale (its biggest puff), world units.</summary>
    public const float UnitHalfDepth = 1.2f;

    // At the start, once the creator has placed and sized the cloud.
    protected override void Start()
    {
        float plane = GameManager.Instance?.playerController?.Transform.Position.Z ?? 0f;
        float nearest = plane + clearance + UnitHalfDepth * MathF.Abs(Transform.LossyScale.Z);
        var p = Transform.Position;
        if (p.Z < nearest) Transform.Position = new Vector3(p.X, p.Y, 2 * nearest - p.Z);
    }
}
