using Engine;
using SecureVars;

namespace Marlow;

/// <summary>
/// Keeps the round's score and the player's best, announces every new score and marks a round that beat the
/// best. The first one of the process initialises and survives scene loads; later copies stay idle.
/// </summary>
public sealed class ScoreManager : Component
{
    public delegate void ScoreUpdatedHandler(int newScore);

    public delegate void HighscoreUpdatedHandler(int newHighScore);

#pragma warning disable IDE1006 // given names
    private static ScoreManager? instance;

    /// <summary>Set once the first score keeper of the process has initialised.</summary>
    public static bool check_once;

    private int _Score;
    private int _HighScore;
#pragma warning restore IDE1006

    /// <summary>Raised after every <see cref="AddScore"/> with the new score.</summary>
    public static event ScoreUpdatedHandler ScoreUpdated = delegate { };

    /// <summary>Raised after every raise of the best score.</summary>
    public static event HighscoreUpdatedHandler HighscoreUpdated = delegate { };

    /// <summary>The live score keeper; read while unset or destroyed, the first one among the scene objects is taken.</summary>
    public static ScoreManager? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindFirst<ScoreManager>();
            return instance;
        }
    }

    /// <summary>The current round's score (masked in memory).</summary>
    public int Score
    {
        get => SecureConverter.SecureInt(_Score);
        set => _Score = SecureConverter.SecureInt(value);
    }

    /// <summary>The best score (masked in memory); writing it raises nothing.</summary>
    public int HighScore
    {
        get => SecureConverter.SecureInt(_HighScore);
        set => _HighScore = SecureConverter.SecureInt(value);
    }

    /// <summary>True once this round's score passed the best; stays true for the rest of the round.</summary>
    public bool HasNewHighScore { get; set; }

    protected override void Awake()
    {
        if (check_once) return;
        check_once = true;
        Score = 0;
        HighScore = 0;
        SceneObject.DontDestroyOnLoad();
    }

    /// <summary>Does nothing: callers use it to make sure the instance is found early.</summary>
    public void InitCall()
    {
    }

    /// <summary>Clears the round's score; before sign-in and loading have finished, the best too.</summary>
    public void Reset()
    {
        Score = 0;
        if (!GameManager.isGaming) HighScore = 0;
        HasNewHighScore = false;
    }

    public void AddScore(int amount)
    {
        Score = MathX.AddSaturated(Score, amount);
        ScoreUpdated(Score);
        if (Score > HighScore)
        {
            UpdateHighScore(Score);
            HasNewHighScore = true;
        }
    }

    /// <summary>Raises the best score and writes it into the save record (in memory; the file follows with the next write).</summary>
    public void UpdateHighScore(int newHighScore)
    {
        if (newHighScore <= HighScore) return;
        HighScore = newHighScore;
        var data = DataManager.Instance;
        if (data != null) data.gameInfo.score = newHighScore;
        HighscoreUpdated(newHighScore);
    }

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        check_once = false;
        ScoreUpdated = delegate { };
        HighscoreUpdated = delegate { };
    }
}
