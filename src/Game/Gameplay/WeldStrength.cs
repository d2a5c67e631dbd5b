using Engine;

namespace Marlow;

/// <summary>
/// Scene data on a block template: each storey's weld gets its own strength, drawn when the block starts, so one
/// storey may hold where another gives way — a miss or a breakaway then loosens a storey or two now and then
/// instead of always tearing down the whole visible top. The block's joint breaks at the torque drawn here.
/// </summary>
public sealed class WeldStrength : Component
{
#pragma warning disable IDE1006 // scene values
    /// <summary>Weakest break torque a storey's weld may get, newton-metres.</summary>
    public float minTorque = 15000f;

    /// <summary>Strongest break torque a storey's weld may get, newton-metres.</summary>
    public float maxTorque = 800000f;
#pragma warning restore IDE1006

    // At the start, not at creation: the carousel's copies lose their block component first and draw nothing.
    protected override void Start()
    {
        var cube = GetComponent<CubeController>();
        if (cube != null) cube.breakForce = Draw(minTorque, maxTorque, SharedRandom.Value);
    }

    /// <summary>
    /// The strength at <paramref name="share"/> (0 … 1) of the way from the weakest to the strongest, evenly on a
    /// log scale: as many weak welds among the weak ones as strong welds among the strong.
    /// </summary>
    public static float Draw(float min, float max, float share)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        share = MathX.Clamp01(share);
        if (lo <= 0) return lo + (hi - lo) * share;
        return MathF.Exp(MathF.Log(lo) + (MathF.Log(hi) - MathF.Log(lo)) * share);
    }
}
