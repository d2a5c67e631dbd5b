using System.Numerics;
using Engine;

namespace Marlow;

/// <summary>
/// Scene data of the round: the challenge rises with the tower. As the storeys climb, the landing tolerance
/// (<see cref="GameManager.FallBias"/>) narrows from its value at the ground towards a floor, most of it over the
/// first few dozen storeys, and the perfect tolerance narrows with it once the landing window gets tight; the
/// tower's sway grows by the round's own formula (<see cref="PlayerController.CalculateSwing"/>) until its top swings
/// as far either side as the camera can still frame beside the hook, and is held there by
/// <see cref="GameManager.MaxSwaying"/> (and <see cref="GameManager.MinSwaying"/>, so even a short tower's sway never carries a
/// tall one's top farther). Every value is written through the round manager's properties, so it stays
/// inside its declared range. The storeys are the crane's block count, the figure that drives the sway.
/// </summary>
public sealed class RisingChallenge : Component
{
#pragma warning disable IDE1006 // scene values
    public GameManager? manager;

    /// <summary>Landing tolerance at the ground, a fraction of the block width.</summary>
    public float fallBiasAtGround = 0.5f;

    /// <summary>The landing tolerance that a tall tower narrows towards, a fraction of the block width.</summary>
    public float fallBiasFloor = 0.1f;

    /// <summary>Storeys at the foot that keep the tolerance at the ground, so a round opens at an easy pace.</summary>
    public int holdAtGround;

    /// <summary>Storeys (past those held) over which the gap between the two tolerances shrinks to 1/e of itself: most of the narrowing comes early.</summary>
    public float narrowing = 12f;

    /// <summary>The perfect tolerance at the ground, a fraction of the block width.</summary>
    public float deviationAtGround = 0.1f;

    /// <summary>The perfect tolerance never exceeds this share of the landing tolerance, so it narrows too once the landing window gets tight.</summary>
    public float perfectShare = 0.5f;

    /// <summary>The farthest the sway may carry the top's centre either side, world units: what the camera can frame beside the hook.</summary>
    public float topReach = 26f;

    /// <summary>The sway factor of a short tower (the round manager's lower bound), unless the top's reach calls for less.</summary>
    public float swayFloor = 0.5f;

    /// <summary>The sway factor's limit while the top's reach is not yet what holds it.</summary>
    public float swayLimit = 10f;
#pragma warning restore IDE1006

    /// <summary>The lowest limit the round manager takes for the sway factor.</summary>
    private const float LowestSwayLimit = 0.25f;

    private int windowFor = int.MinValue;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    /// <summary>Sets the round's values for the tower as it stands.</summary>
    public void Apply()
    {
        var gm = manager;
        var crane = gm?.playerController;
        if (gm == null) return;
        int storeys = crane?.CubeNumber ?? 0;
        if (storeys != windowFor)
        {
            windowFor = storeys;
            gm.FallBias = FallBiasAt(storeys);
            gm.Deviation = MathF.Min(deviationAtGround, gm.FallBias * perfectShare);
        }
        float limit = swayLimit;
        if (crane != null && Height(crane) is float height)
            limit = SwayLimitFor(height, 1 + crane.Lean(gm) * gm.TiltValue);
        limit = MathF.Max(LowestSwayLimit, limit);
        gm.MinSwaying = MathF.Min(swayFloor, limit);
        gm.MaxSwaying = limit;
    }

    /// <summary>The landing tolerance for a tower of <paramref name="storeys"/>.</summary>
    public float FallBiasAt(int storeys)
    {
        float n = MathF.Max(0, storeys - holdAtGround);
        return fallBiasFloor + (fallBiasAtGround - fallBiasFloor) * MathF.Exp(-n / MathF.Max(1e-3f, narrowing));
    }

    /// <summary>
    /// The sway factor at which the top, <paramref name="height"/> world units from the base's centre and turned
    /// about it by the sway (3 × factor degrees, grown by <paramref name="leanGrowth"/> as the tower leans), reaches
    /// <see cref="topReach"/>; at most <see cref="swayLimit"/>.
    /// </summary>
    public float SwayLimitFor(float height, float leanGrowth)
    {
        if (height <= topReach) return swayLimit;
        float degrees = MathF.Asin(topReach / height) * MathX.Rad2Deg;
        return MathF.Min(swayLimit, degrees / (3f * MathF.Max(1f, leanGrowth)));
    }

    /// <summary>How far the tower's top storey stands from the base's centre, the point the sway turns it about.</summary>
    private static float? Height(PlayerController crane)
    {
        var top = TowerView.Top(crane.character, crane.Settled.HeldTop);
        if (top == null || crane.character == null) return null;
        return Vector3.Distance(top.Position, crane.character.Transform.Position);
    }
}
