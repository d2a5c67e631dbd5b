using Engine;

namespace Kits.Ads;

/// <summary>
/// The supply of one kind of ad of a local network, steered by kits.json: <c>"&lt;kind&gt;Fill"</c> is "always"
/// (the default), "never" or "alternate" (the first load fills, the next not, and so on); <c>"&lt;kind&gt;Load":
/// "fail"</c> fails every load as a network error; <c>"&lt;kind&gt;Show": "fail"</c> fails every show;
/// <c>"&lt;kind&gt;Answer": "skip"</c> is what a show answered at once reports (else it runs to the end).
/// Loads take the kit's <c>"delay"</c> (seconds, 0–10, default <see cref="DefaultLoadSeconds"/>).
/// </summary>
internal sealed class AdSupply
{
    public const float DefaultLoadSeconds = 1f;

    private readonly KitSwitches switches;
    private readonly string kit;
    private readonly string kind;
    private int loads;

    public AdSupply(KitSwitches switches, string kit, string kind)
    {
        this.switches = switches;
        this.kit = kit;
        this.kind = kind;
    }

    /// <summary>The kind's name, for log lines ("banner", "rewardedVideo", …).</summary>
    public string Kind => kind;

    /// <summary>
    /// Loads one ad: after the kit's delay, <paramref name="done"/> hears null (filled) or why no ad came.
    /// The answer is read when the load ends, so a switch flipped meanwhile counts.
    /// </summary>
    public ScheduledCall Load(Action<string?> done)
    {
        int number = ++loads;
        return MainThread.After(switches.Seconds(kit, "delay", DefaultLoadSeconds), () => done(Answer(number)));
    }

    private string? Answer(int number)
    {
        if (switches.Outcome(kit, kind + "Load") == KitOutcome.Fail) return "network error (kits.json)";
        var fill = switches.Text(kit, kind + "Fill")?.Trim().ToLowerInvariant();
        bool filled = fill switch
        {
            "never" => false,
            "alternate" => number % 2 == 1,
            _ => true,
        };
        return filled ? null : "no fill";
    }

    /// <summary>The next show fails, as kits.json says.</summary>
    public bool ShowFails => switches.Outcome(kit, kind + "Show") == KitOutcome.Fail;

    /// <summary>A show that nobody watches (answered at once) is skipped rather than run to its end.</summary>
    public bool AnswerSkips => switches.Is(kit, kind + "Answer", "skip");
}
