namespace Kits.Clock;

/// <summary>
/// A tamper-resistant clock: the current local date-time, unaffected by changes the user makes to the
/// system clock while the game runs, and never earlier than a time it has already given.
/// </summary>
public interface IClock
{
    /// <summary>Now, as a local date-time (<see cref="DateTimeKind.Local"/>).</summary>
    DateTime Now { get; }
}
