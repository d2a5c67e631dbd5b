using System.Security.Cryptography;
using Engine;
using Kits.Backend;
using Zephra.Contracts;

namespace Marlow;

/// <summary>
/// Sends the replay of every round that set a new best, and of every round of the daily tower (for that day's board),
/// to the zephra-server beside its score (the score itself goes
/// the usual way, by <see cref="ScoreReporter"/>): the server's workers play it again, and only then does the score
/// rank. The replay is first copied to the folder "replay-uploads" in the data folder and leaves it only once the
/// server has taken it (or refused it for good), so a failed upload is sent again after a while, at the next login
/// and at the next start. Only a zephra-server verifies replays: with the embedded backend nothing is kept.
/// </summary>
public sealed class ReplayUploader : Component
{
    public const string Folder = "replay-uploads";

    /// <summary>Waiting replays kept at most: the best ones (a later best makes an older one moot).</summary>
    public const int Kept = 5;

    /// <summary>Seconds of game time before a failed upload is tried again.</summary>
    public const float RetryAfter = 30f;

#pragma warning disable IDE1006 // given names
    /// <summary>When true, nothing is sent or kept.</summary>
    public bool disable;
#pragma warning restore IDE1006

    private bool roundToTake;
    private bool bestToTake;
    private string? dailyToTake;
    private string? taken;
    private bool sending;
    private float nextTry;

    // Whether the waiting folder may hold something: at start (an earlier run's rounds), and after a round is kept.
    private bool diskToCheck = true;

    public static ReplayUploader? Instance => SingleInstance<ReplayUploader>.Current;

    /// <summary>The folder the waiting replays are kept in.</summary>
    public static string Directory => Path.Combine(App.DataPath, Folder);

    private static RemoteGameBackend? Server => Services.Backend as RemoteGameBackend;

    protected override void Awake() => SingleInstance<ReplayUploader>.Claim(this);

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += OnStateChanged;
        FacebookAndPlayFabManager.OnPlayFabLogin += OnLogin;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= OnStateChanged;
        FacebookAndPlayFabManager.OnPlayFabLogin -= OnLogin;
    }

    protected override void OnDestroy() => SingleInstance<ReplayUploader>.Release(this);

    private void OnStateChanged(GameState now, GameState old)
    {
        // The recorder writes the round's file on the same change; it is taken on the next frame, whichever ran first.
        if (now != GameState.GameOver || disable) return;
        bestToTake = ScoreManager.Instance is { HasNewHighScore: true };
        // A daily round counts on its day's board, where the server keeps the player's best verified one.
        dailyToTake = DailyTower.Armed is { } day ? DailyTowers.Statistic(day) : null;
        roundToTake = bestToTake || dailyToTake != null;
    }

    private void OnLogin() => nextTry = 0;

    protected override void Update()
    {
        if (disable || Instance != this) return;
        if (roundToTake)
        {
            roundToTake = false;
            if (SceneObject.FindFirst<ReplayRecorder>()?.LastWritten is { } path && path != taken)
            {
                taken = path;
                if (Server != null && bestToTake) Keep(path);
                if (Server != null && dailyToTake != null) Keep(path, dailyToTake);
                diskToCheck = true;
            }
            nextTry = 0;
        }
        if (!sending && diskToCheck && Time.GameTime >= nextTry) SendNext();
    }

    /// <summary>
    /// Copies a round's replay into the waiting folder (the replays folder prunes its own files), for the board of
    /// <paramref name="statistic"/> (the best scores' unless named, which the file's name then carries after "~").
    /// </summary>
    public static void Keep(string replayPath, string statistic = Constants.LeaderboardName)
    {
        try
        {
            var bytes = File.ReadAllBytes(replayPath);
            var replay = Replay.FromBytes(bytes);
            var dir = Directory;
            OwnerOnly.CreateFolder(dir);
            var board = statistic == Constants.LeaderboardName ? "" : BoardMark + statistic;
            var name = $"{replay.FinalScore}-{Convert.ToHexStringLower(SHA256.HashData(bytes))[..16]}{board}{Replay.Extension}";
            AtomicFile.WriteAllBytes(Path.Combine(dir, name), bytes);
            var waiting = Waiting();
            foreach (var (file, _) in waiting.Skip(Kept)) File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Replay upload: the round's replay could not be kept for sending: {e.Message}");
        }
    }

    /// <summary>The replays waiting to be sent, best score first.</summary>
    public static List<(string Path, int Score)> Waiting()
    {
        var found = new List<(string, int)>();
        if (!System.IO.Directory.Exists(Directory)) return found;
        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*" + Replay.Extension))
        {
            var name = Path.GetFileName(file);
            int dash = name.IndexOf('-');
            if (dash > 0 && int.TryParse(name.AsSpan(0, dash), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int score))
                found.Add((file, score));
        }
        found.Sort((a, b) => b.Item2 != a.Item2 ? b.Item2.CompareTo(a.Item2) : string.CompareOrdinal(a.Item1, b.Item1));
        return found;
    }

    /// <summary>Sends the best waiting replay while the social login holds on a zephra-server.</summary>
    private void SendNext()
    {
        nextTry = Time.GameTime + RetryAfter;
        if (Server is not { } server || FacebookAndPlayFabManager.Instance is not { IsLoggedOnPlayFab: true }) return;
        if (Waiting() is not [var (path, _), ..])
        {
            diskToCheck = false; // until a round is kept again
            return;
        }
        byte[] bytes;
        Replay replay;
        try
        {
            bytes = File.ReadAllBytes(path);
            replay = Replay.FromBytes(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning($"Replay upload: a waiting replay cannot be read and is dropped: {e.Message}");
            TryDelete(path);
            nextTry = 0;
            return;
        }
        Send(server, path, bytes, replay);
    }

    // Apart from the checks above, so that the answer's closure is made only when something is sent.
    private void Send(RemoteGameBackend server, string path, byte[] bytes, Replay replay)
    {
        sending = true;
        server.PostReplay(bytes, BoardOf(path), replay.FinalScore, replay.Build, replay.Platform, result =>
        {
            sending = false;
            Log.Info($"Replay upload: the round of score {replay.FinalScore} is with the server ({result.State}).");
            TryDelete(path);
            nextTry = 0; // the next one, if any, at once
        }, error =>
        {
            sending = false;
            // A file the server will never take (too large, malformed, someone else's) is not sent again; anything else is.
            if (error.HttpCode is 400 or 409 or 413)
            {
                Log.Warning($"Replay upload: the server refused the round of score {replay.FinalScore} for good: {error.ErrorMessage}");
                TryDelete(path);
                nextTry = 0;
            }
            else Log.Info($"Replay upload: not sent ({error.ErrorMessage}); trying again later.");
        });
    }

    // Between a waiting file's hash and the board it goes to, when that is not the best scores' one.
    private const char BoardMark = '~';

    /// <summary>The board a waiting file goes to, from its name.</summary>
    private static string BoardOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        int mark = name.IndexOf(BoardMark);
        return mark < 0 ? Constants.LeaderboardName : name[(mark + 1)..];
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Forgets the process-wide instance (tests).</summary>
    internal static void ResetStatics() => SingleInstance<ReplayUploader>.Reset();
}
