using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>
/// What the camera must keep in the picture: the tower's top over its whole sway and the block swinging at the
/// hook. Works on the tower as the scene holds it — each storey a child of the one below, the base turned by the
/// sway — so it needs nothing from the blocks but their tag and placement.
/// </summary>
public static class TowerView
{
    private const string BlockTag = "Player";

    /// <summary>
    /// The highest storey of the tower standing on <paramref name="baseBlock"/>: the chain of blocks each standing
    /// on the one below, leaving out blocks that are falling away. Null while the base has not settled yet.
    /// </summary>
    /// <param name="baseBlock">The tower's base.</param>
    /// <param name="from">A storey of the chain known to stand with all below it (the settled part's top), where the walk up starts; the base if null.</param>
    public static Transform? Top(SceneObject? baseBlock, Transform? from = null)
    {
        if (baseBlock == null || baseBlock.IsDestroyed) return null;
        var baseCube = baseBlock.GetComponent<CubeController>();
        if (baseCube != null && baseCube.cubeNumber != 1) return null; // still hanging or falling
        var top = from ?? baseBlock.Transform;
        for (var next = StoreyOn(top); next != null; next = StoreyOn(top)) top = next;
        return top;
    }

    /// <summary>Centres farther apart than this (world units) are not one storey on another: three storeys' height.</summary>
    private static float Apart => 3 * MathF.Max(PlayerController.height, 1f);

    private static Transform? StoreyOn(Transform block)
    {
        for (int i = 0; i < block.ChildCount; i++)
        {
            var child = block.GetChild(i);
            var o = child.SceneObject;
            if (o.IsDestroyed || !o.ActiveSelf || o.Tag != BlockTag) continue;
            var cube = o.GetComponent<CubeController>();
            if (cube != null && (cube.fail || cube.breakFail)) continue;
            // A storey whose hold on the one below has gone falls while it is still the child of it.
            if (Vector3.DistanceSquared(child.Position, block.Position) > Apart * Apart) continue;
            return child;
        }
        return null;
    }

    /// <summary>A stretch of the x axis, world units.</summary>
    public readonly record struct Span(float Min, float Max)
    {
        public float Centre => (Min + Max) / 2;

        public float HalfWidth => (Max - Min) / 2;

        public Span Union(Span other) => new(MathF.Min(Min, other.Min), MathF.Max(Max, other.Max));
    }

    /// <summary>
    /// Where the top of the tower can be over its sway: the top's centre turned about the base's centre through
    /// every angle from −<paramref name="amplitude"/> to +<paramref name="amplitude"/> degrees, widened by the
    /// block's half size (its corners, tilted with the tower).
    /// </summary>
    /// <param name="basePosition">The base's centre, the point the sway turns the tower about.</param>
    /// <param name="baseAngle">The base's turn about z now, degrees (either sign).</param>
    /// <param name="top">The top storey's centre now.</param>
    public static Span SwayReach(Vector3 basePosition, float baseAngle, Vector3 top, float amplitude, Vector2 halfSize)
    {
        // The top as it stands when the tower is upright.
        float now = baseAngle * MathX.Deg2Rad;
        float dx = top.X - basePosition.X, dy = top.Y - basePosition.Y;
        float ux = dx * MathF.Cos(-now) - dy * MathF.Sin(-now);
        float uy = dx * MathF.Sin(-now) + dy * MathF.Cos(-now);
        float amp = MathF.Abs(amplitude) * MathX.Deg2Rad;
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        const int samples = 8;
        for (int i = 0; i <= samples; i++)
        {
            float a = -amp + 2 * amp * i / samples;
            float x = basePosition.X + ux * MathF.Cos(a) - uy * MathF.Sin(a);
            min = MathF.Min(min, x);
            max = MathF.Max(max, x);
        }
        float corner = halfSize.X * MathF.Cos(amp) + halfSize.Y * MathF.Sin(amp);
        return new Span(min - corner, max + corner);
    }

    /// <summary>
    /// The picture's centre nearest to <paramref name="wanted"/> that keeps all of <paramref name="keep"/> inside a
    /// picture <paramref name="halfWidth"/> either side of it (centred on <paramref name="keep"/> when even that is too narrow).
    /// </summary>
    public static float KeepInView(float wanted, Span keep, float halfWidth)
    {
        if (halfWidth <= keep.HalfWidth) return keep.Centre;
        return Math.Clamp(wanted, keep.Max - halfWidth, keep.Min + halfWidth);
    }

    /// <summary>
    /// How far the camera must back away along its view to show <paramref name="needed"/> plus
    /// <paramref name="margin"/> on each side, at a distance of <paramref name="distance"/> to the tower's plane,
    /// with a view whose half-width is <paramref name="halfWidthPerDistance"/> × the distance. Never negative.
    /// </summary>
    public static float PullBack(Span needed, float margin, float distance, float halfWidthPerDistance)
    {
        if (halfWidthPerDistance <= 0) return 0;
        return MathF.Max(0, (needed.HalfWidth + margin) / halfWidthPerDistance - distance);
    }
}
