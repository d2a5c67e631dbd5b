using System.Globalization;
using Engine;
using Kits.GameService;

namespace Marlow;

/// <summary>
/// Keeps the save record for the life of the process and writes it, whole and encrypted, to
/// "GameDataZephra2.bin" in the data folder after every change that matters. The start-up load, with the
/// cloud copy of the platform game service, is in DataManager.Cloud.cs.
/// </summary>
public sealed partial class DataManager : Component
{
#pragma warning disable IDE1006 // given names
    /// <summary>The record; loaded or created before any of its numbers is read.</summary>
    public GameInfo gameInfo = new();

    /// <summary>The save key (from settings unless the scene sets one); only its first 16 bytes are used. Never logged.</summary>
    public string key = "";

    /// <summary>Whether the save file exists: read once at creation, set by every local write.</summary>
    public bool isFileExist;

    /// <summary>The saved game is being opened in order to write it.</summary>
    public bool isSaving;

    /// <summary>Set by the screens once the start-up load has ended.</summary>
    public bool DataProcessDone;

    /// <summary>Set by the first manager that initialises; later copies stay idle.</summary>
    public static bool check_once;

    /// <summary>The double-coins promotion: on from the first manager's creation, never cleared.</summary>
    public static bool event_double;
#pragma warning restore IDE1006

    private static DataManager? instance;

    // Set when an unreadable save file could not be moved aside, so this run never writes over it.
    private bool writesBlocked;

    /// <summary>A save that the screens wait for has ended.</summary>
    public static event Action? SaveFinished;

    /// <summary>The start-up load (sign-in and data) has ended.</summary>
    public static event Action? OnFinishLogin;

    /// <summary>The manager; read while unset or destroyed, the first one among the scene objects is taken.</summary>
    public static DataManager? Instance
    {
        get
        {
            if (!IsAlive(instance)) instance = SceneObject.FindFirst<DataManager>();
            return instance;
        }
    }

    /// <summary>Full path of the save file.</summary>
    public static string FilePath => Path.Combine(App.DataPath, SaveFile.FileName);

    /// <summary>Whether an account of the platform game service is signed in.</summary>
    public bool IsSignedIn => Service.IsAuthenticated;

    private static IGameService Service => Services.GameService;

    private static DateTime Now => Services.Clock.Now;

    /// <summary>Does nothing: the screens call it through <see cref="Instance"/> so the manager is found early.</summary>
    public void InitCall()
    {
    }

    protected override void Awake()
    {
        if (check_once) return;
        check_once = true;
        SceneObject.DontDestroyOnLoad();
        if (string.IsNullOrEmpty(key)) key = GameSettings.SaveKey;
        if (key.Length == 0) Log.Error("No save key is configured (settings.json or ZEPHRA_SAVE_KEY).");
        isFileExist = File.Exists(FilePath);
        AdsManager.Instance?.InitCall();
        event_double = true;
        OnSavedGameDataReadComplete = OnSavedGameDataRead;
        OnSavedGameDataWrittenComplete = static (_, _) => { };
        StartRoutine(GoogleInit());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The local write and nothing else.</summary>
    public void SaveData() => SaveLocal();

    /// <summary>Stamps the record with now and the signed-in player id, then writes the file.</summary>
    public void SaveLocal()
    {
        gameInfo.date = Now;
        if (Service.IsAuthenticated) gameInfo.google_id = Service.PlayerId;
        if (writesBlocked)
        {
            Log.Warning("Save file not written: an unreadable save file is in its place.");
            return;
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, Encrypt(GameInfoToString(), key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file could not be written: {e.Message}");
            return;
        }
        isFileExist = true;
    }

    /// <summary>The local write, then the end event the screens wait for: start-up's if it has a handler, else the save's.</summary>
    public void SaveDataNotCloud()
    {
        SaveLocal();
        RaiseEndOfSave();
    }

    /// <summary>
    /// Reads the file into the record and applies it; a missing file gets a new record. A file that cannot be
    /// decoded is kept aside and replaced by a new record, and the device then counts as one without a local
    /// file, so that a cloud copy wins over the new record.
    /// </summary>
    public void LoadLocal()
    {
        if (!CheckFileExist()) return;
        try
        {
            StringToGameInfo(Decrypt(File.ReadAllText(FilePath), key));
        }
        catch (FormatException e)
        {
            KeepCorruptFileAside(e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file could not be read: {e.Message}");
        }
        InitGameData();
    }

    /// <summary>True if the file exists; otherwise creates, writes and applies a new record and returns false.</summary>
    public bool CheckFileExist()
    {
        if (File.Exists(FilePath)) return true;
        CreateRecord();
        return false;
    }

    /// <summary>A new record in place: no coins, no best, nothing bought, the daily reward due now; written and applied.</summary>
    private void CreateRecord()
    {
        gameInfo.google_id = Service.IsAuthenticated ? Service.PlayerId : App.DeviceUniqueIdentifier;
        gameInfo.box = new List<DateBox>();
        gameInfo.date = Now;
        gameInfo.reward = Now;
        gameInfo.gold = 0;
        gameInfo.score = 0;
        gameInfo.ads = 0;
        gameInfo.select = 0;
        for (int i = 1; i <= 30; i++)
            gameInfo.box.Add(new DateBox { name = i.ToString(CultureInfo.InvariantCulture), unlock = 0 });
        SaveLocal();
        InitGameData();
    }

    /// <summary>Replaces the record by the one in <paramref name="text"/>, unless it is empty; throws <see cref="FormatException"/> for a malformed one.</summary>
    public void StringToGameInfo(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        gameInfo = SaveFile.FromJson(text);
    }

    public string GameInfoToString() => SaveFile.ToJson(gameInfo);

    /// <summary>Pushes the record's coins, remove-ads flag and best score into their owners.</summary>
    public void InitGameData()
    {
        var wallet = CoinManager.Instance;
        if (wallet != null)
        {
            wallet.Coins = gameInfo.gold;
            wallet.CoinsOut = gameInfo.gold;
        }
        var ads = AdsManager.Instance;
        if (ads != null) ads.remove_ads = gameInfo.ads;
        var scores = ScoreManager.Instance;
        if (scores != null) scores.HighScore = gameInfo.score;
    }

    public static string Encrypt(string text, string key) => SaveFile.Encrypt(text, key);

    public static string Decrypt(string text, string key) => SaveFile.Decrypt(text, key);

    /// <summary>Whether the unlock entry of this exact name is marked bought (false with no entries).</summary>
    public bool IsBoxUnlock(string name)
    {
        var entry = FindBox(name);
        return entry != null && entry.unlock != 0;
    }

    /// <summary>Marks the entry of this exact name bought and writes the file (nothing at all with no entries).</summary>
    public void SetBoxUnlock(string name)
    {
        if (gameInfo.box == null || gameInfo.box.Count == 0) return;
        var entry = FindBox(name);
        if (entry != null) entry.unlock = 1;
        SaveData();
    }

    /// <summary>Whether an unlock entry of this exact name exists, so a purchase can be recorded.</summary>
    public bool HasBox(string name) => FindBox(name) != null;

    /// <summary>Forgets the process-wide state (tests).</summary>
    internal static void ResetStatics()
    {
        instance = null;
        check_once = false;
        event_double = false;
        SaveFinished = null;
        OnFinishLogin = null;
    }

    private DateBox? FindBox(string name)
    {
        if (gameInfo.box == null) return null;
        foreach (var b in gameInfo.box)
            if (string.Equals(b.name, name, StringComparison.Ordinal)) return b;
        return null;
    }

    private void RaiseEndOfSave()
    {
        if (OnFinishLogin != null) OnFinishLogin.Invoke();
        else SaveFinished?.Invoke();
    }

    private void KeepCorruptFileAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(FilePath, aside);
            Log.Warning($"Save file could not be read ({reason}); kept aside as {Path.GetFileName(aside)}; starting from a new record.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file could not be read ({reason}) nor kept aside ({e.Message}); this run will not write over it.");
            writesBlocked = true;
        }
        CreateRecord();
        isFileExist = false;
    }
}
