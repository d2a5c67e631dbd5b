namespace Marlow;

/// <summary>
/// Holds the crane's rope straight down and the tower's sway still for a while, so every block dropped lands dead
/// centre: how the tower benchmark and tests stack a tall tower quickly. Disposing it gives the round its own swing
/// and sway back.
/// </summary>
public sealed class StillCrane : IDisposable
{
    private readonly GameManager gm;
    private readonly float minSwaying;
    private readonly float maxSwaying;
    private readonly RisingChallenge? rising;
    private readonly bool risingWasOn;

    public StillCrane(GameManager gm)
    {
        this.gm = gm;
        minSwaying = gm.minSwaying;
        maxSwaying = gm.maxSwaying;
        // The rising challenge would give the sway its limit back at once.
        rising = gm.GetComponent<RisingChallenge>();
        risingWasOn = rising is { Enabled: true };
        if (rising != null) rising.Enabled = false;
        gm.minSwaying = gm.maxSwaying = 0;
        var crane = gm.playerController!;
        crane.speed = 0;
        crane.timeCounter = MathF.PI / 2; // the rope hangs straight, at the top of its bob
    }

    /// <summary>
    /// Hangs the blocks at the other end of the rope's bob: another drop length. Each perfect landing rests a few
    /// thousandths above the block below while the rig rises exactly one block, so the drop shortens with every
    /// storey, and now and then a block stops just short of the top without touching it (and counts as fallen).
    /// </summary>
    public void OtherDrop()
    {
        var crane = gm.playerController!;
        crane.timeCounter = crane.timeCounter < MathF.PI ? 3 * MathF.PI / 2 : MathF.PI / 2;
    }

    public void Dispose()
    {
        gm.minSwaying = minSwaying;
        gm.maxSwaying = maxSwaying;
        if (rising != null && !rising.IsDestroyed) rising.Enabled = risingWasOn;
        if (gm.playerController is { } crane) crane.speed = gm.CraneSwingingSpeed;
    }
}
