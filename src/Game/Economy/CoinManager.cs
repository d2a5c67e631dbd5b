using System.Collections;
using Engine;
using SecureVars;

namespace Marlow;

/// <summary>
/// The coin wallet: the only place coins are added or spent. Every change is mirrored into the save record's
/// gold at once. The shown balance trails the real one in a short count with a tick, outside a round.
/// </summary>
public sealed class CoinManager : Component
{
    public delegate void CoinsUpdatedHandler(int coins);

#pragma warning disable IDE1006 // given names
    /// <summary>Set by the first wallet that initialises; later copies change nothing.</summary>
    public static bool check_once;

    /// <summary>Seconds a count would take to cover the whole difference at its starting rate.</summary>
    public float duration = 0.5f;
#pragma warning restore IDE1006

    /// <summary>Seconds between two steps of a count.</summary>
    private const float StepWait = 0.03f;

    private static CoinManager? instance;
    private int coins;
    private int coinsOut;
    private Routine? count;

    /// <summary>Raised with the new balance after every change.</summary>
    public static event CoinsUpdatedHandler CoinsUpdated = delegate { };

    /// <summary>The wallet; read while unset or destroyed, the first one among the scene objects is taken.</summary>
    public static CoinManager? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindFirst<CoinManager>();
            return instance;
        }
        set => instance = value;
    }

    /// <summary>The balance (masked in memory).</summary>
    public int Coins
    {
        get => SecureConverter.SecureInt(coins);
        set => coins = SecureConverter.SecureInt(value);
    }

    /// <summary>The shown balance (masked in memory); equals <see cref="Coins"/> except while a count runs.</summary>
    public int CoinsOut
    {
        get => SecureConverter.SecureInt(coinsOut);
        set => coinsOut = SecureConverter.SecureInt(value);
    }

    /// <summary>Whether a count is running.</summary>
    public bool IsCounting => count is { IsRunning: true };

    public CoinManager()
    {
        // Before the record is loaded both balances read 0, not the mask.
        Coins = 0;
        CoinsOut = 0;
    }

    protected override void Awake()
    {
        if (check_once) return;
        check_once = true;
        Coins = 0;
        CoinsOut = 0;
        SceneObject.DontDestroyOnLoad();
    }

    /// <summary>A coin award during a round: both balances jump, the file waits for the next write.</summary>
    public void AddCoinsInGame(int amount)
    {
        Coins = MathX.AddSaturated(Coins, amount);
        CoinsOut = MathX.AddSaturated(CoinsOut, amount);
        AddToRecord(amount);
        CoinsUpdated(Coins);
    }

    /// <summary>A grant outside a round: written to the file at once, then counted up on the display.</summary>
    public void AddCoins(int amount)
    {
        Coins = MathX.AddSaturated(Coins, amount);
        AddToRecord(amount);
        DataManager.Instance?.SaveData();
        CoinsUpdated(Coins);
        RestartCount();
    }

    /// <summary>Coins of a bought coin pack; the same as <see cref="AddCoins"/>.</summary>
    public void AddCoinsBuyProduct(int amount) => AddCoins(amount);

    /// <summary>Spends coins; the caller checks the price first and writes the file after.</summary>
    public void RemoveCoins(int amount)
    {
        int change = amount == int.MinValue ? int.MaxValue : -amount;
        Coins = MathX.AddSaturated(Coins, change);
        AddToRecord(change);
        CoinsUpdated(Coins);
        RestartCount();
    }

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        check_once = false;
        CoinsUpdated = delegate { };
    }

    private static void AddToRecord(int amount)
    {
        var data = DataManager.Instance;
        // Saturating: a full wallet stays full instead of wrapping to a debt that would then be saved.
        if (data != null) data.gameInfo.gold = MathX.AddSaturated(data.gameInfo.gold, amount);
    }

    private void RestartCount()
    {
        StopRoutine(count);
        count = null;
        // A wallet that cannot run routines (disabled, or its object inactive) shows the balance at once.
        if (!IsActiveAndEnabled)
        {
            CoinsOut = Coins;
            return;
        }
        count = StartRoutine(CountTo(Coins));
    }

    /// <summary>
    /// Moves the shown balance to <paramref name="target"/> at a rate that would cover the difference in
    /// <see cref="duration"/>, one step per 0.03 s with a tick. A step is at least one coin, so small
    /// differences end too, and the display never shoots past the target.
    /// </summary>
    private IEnumerator CountTo(int target)
    {
        int current = CoinsOut;
        float rate = (target - current) / MathF.Max(duration, 1e-3f);
        bool up = rate >= 0;
        while (up ? current < target : current > target)
        {
            int step = (int)(rate * Time.DeltaTime);
            if (step == 0) step = up ? 1 : -1;
            current = up ? (int)Math.Min((long)current + step, target) : (int)Math.Max((long)current + step, target);
            CoinsOut = current;
            var sounds = SoundManager.Instance;
            sounds?.PlaySound(sounds.tick, false, true, 1.0f);
            yield return new WaitSeconds(StepWait);
        }
        CoinsOut = target;
        count = null;
    }
}
