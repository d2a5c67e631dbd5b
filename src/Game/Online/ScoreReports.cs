using System.Text.Json.Nodes;
using Engine;

namespace Marlow;

/// <summary>
/// For each leaderboard a best score goes to (the platform game service's board, the backend's statistic): the
/// best it has taken, and a better one it still has to be sent. Kept in "score-reports.json" in the data folder,
/// so a best that a leaderboard refused or never heard of (the player was not signed in or logged on, the game
/// closed before the round ended) outlives the process and is sent again until it is taken.
/// </summary>
/// <remarks>
/// The file: <c>{"gameService": {"&lt;board id&gt;": {"accepted": 40, "pending": 44}}, "backend": {"Highest": {"accepted": 44}}}</c>.
/// A damaged file is kept aside and counts as empty: the next start then sends the save's best once more, which a
/// leaderboard that keeps each player's best takes without harm.
/// </remarks>
public sealed class ScoreReports
{
    public const string FileName = "score-reports.json";

    /// <summary>The platform game service's leaderboards.</summary>
    public const string GameService = "gameService";

    /// <summary>The backend's statistics.</summary>
    public const string Backend = "backend";

    private readonly Dictionary<(string Service, string Board), (int Accepted, int Pending)> boards = new();
    private bool writeFailed;

    private ScoreReports(string path) => Path = path;

    /// <summary>Where the reports are kept.</summary>
    public string Path { get; }

    /// <summary>The reports kept in <paramref name="path"/>; none when the file is missing or cannot be used.</summary>
    public static ScoreReports Load(string path)
    {
        var reports = new ScoreReports(path);
        var file = DataFile.ReadJson(path, keepAside: true);
        if (file == null) return reports;
        foreach (var service in new[] { GameService, Backend })
        {
            if (file.Section(service) is not { } section) continue;
            foreach (var (board, _) in section.Object)
            {
                if (section.Section(board) is not { } entry) continue;
                int accepted = (int)entry.Number("accepted", 0, 0, int.MaxValue);
                int pending = (int)entry.Number("pending", 0, 0, int.MaxValue);
                reports.boards[(service, board)] = (accepted, pending);
            }
        }
        return reports;
    }

    /// <summary>The best that <paramref name="board"/> of <paramref name="service"/> still has to take, or null when it has it.</summary>
    public int? Pending(string service, string board) =>
        boards.TryGetValue((service, board), out var e) && e.Pending > e.Accepted ? e.Pending : null;

    /// <summary>The best <paramref name="board"/> has taken so far (0 when none).</summary>
    public int Accepted(string service, string board) => boards.TryGetValue((service, board), out var e) ? e.Accepted : 0;

    /// <summary>The boards of <paramref name="service"/> that something is known of.</summary>
    public List<string> Boards(string service) => boards.Keys.Where(k => k.Service == service).Select(k => k.Board).ToList();

    /// <summary>Notes <paramref name="best"/> as owed to the board unless it has taken as much; written at once.</summary>
    public void Owe(string service, string board, int best)
    {
        var e = boards.GetValueOrDefault((service, board));
        if (best <= e.Accepted || best <= e.Pending) return;
        boards[(service, board)] = (e.Accepted, best);
        Write();
    }

    /// <summary>The board took <paramref name="score"/>: what it was owed up to that is settled; written at once.</summary>
    public void Accept(string service, string board, int score)
    {
        var e = boards.GetValueOrDefault((service, board));
        if (score <= e.Accepted) return;
        int accepted = score;
        boards[(service, board)] = (accepted, e.Pending > accepted ? e.Pending : 0);
        Write();
    }

    private void Write()
    {
        var root = new JsonObject();
        foreach (var ((service, board), (accepted, pending)) in boards)
        {
            if (root[service] is not JsonObject section) root[service] = section = new JsonObject();
            var entry = new JsonObject { ["accepted"] = accepted };
            if (pending > accepted) entry["pending"] = pending;
            section[board] = entry;
        }
        try
        {
            AtomicFile.WriteAllText(Path, root.ToJsonString());
            if (writeFailed) Log.Info($"{DataFile.NameOf(Path)} is written again.");
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept in memory for this run; one line until a write succeeds again.
            if (!writeFailed) Log.Warning($"{DataFile.NameOf(Path)} could not be written ({e.Message}); scores still owed are kept for this run only.");
            writeFailed = true;
        }
    }
}
