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

    /// <summary>Kept-aside cloud copies beyond this many (the oldest) are removed.</summary>
    public const int CloudCopiesKept = 5;

    // The first manager of the process: the one that loads, saves and listens.
    private bool owner;

    // A record has been loaded or created; until then there is nothing to write (the empty record reads as the mask).
    private bool recordReady;

    // Set when a sign-in attempt starts after the record was loaded: such a load never replaces the record in memory.
    private bool lateLoad;

    private LocalTrust trust;

    // The record came from a file that existed at start (not made in this run).
    private bool readFromFile;

    // The file's record as read, while members of it hold defaults that a cloud copy may fill.
    private SaveRecord? repairedRead;

    private CloudSync? sync;

    // Which key the stored files were written with; null without a usable key.
    private KeyCheck? keyCheck;

    // Why nothing is written for the rest of the process, and what the player is told; null while saving is on.
    private string? savingOff;
    private SaveNotice? savingOffNotice;

    // The last write of the save failed (what the player is told); every later save tries again. Null while writes go through.
    private SaveNotice? failing;

    private readonly List<SaveNotice> notices = new();
    private readonly HashSet<string> told = new(StringComparer.Ordinal);

    /// <summary>The title of the notice of a save that failed and is tried again.</summary>
    public const string FailedTitle = "PROGRESS COULD NOT BE SAVED";

    /// <summary>The title of the notice of a save key that the stored files were not written with.</summary>
    public const string KeyDiffersTitle = "SAVE KEY DOES NOT MATCH";

    /// <summary>How far the record in memory can be trusted against a cloud copy.</summary>
    private enum LocalTrust
    {
        /// <summary>Nothing loaded yet.</summary>
        None,

        /// <summary>Read whole from the file and seen with the cloud before.</summary>
        Whole,

        /// <summary>Read from the file, but members had to take their defaults: those are taken from a usable cloud copy, the rest stands.</summary>
        Repaired,

        /// <summary>Made without seeing the cloud copy (new, kept aside, unreadable): a usable cloud copy wins over it.</summary>
        Fresh,
    }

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

    /// <summary>The shortest save key, in UTF-8 bytes, that may encrypt a save: shorter ones would be padded with zeros.</summary>
    public const int MinKeyBytes = 16;

    /// <summary>Whether saving is off for the rest of the process (<see cref="DisableSaving"/>).</summary>
    public bool SavingDisabled => savingOff != null;

    /// <summary>Why saving is off, for the log and the notice; null while saving is on.</summary>
    public string? SavingDisabledReason => savingOff;

    /// <summary>Whether the save key can encrypt a save: set and at least <see cref="MinKeyBytes"/> bytes.</summary>
    public bool KeyUsable => System.Text.Encoding.UTF8.GetByteCount(key) >= MinKeyBytes;

    /// <summary>Whether the check kept beside the save says the stored files were written with another key.</summary>
    public bool KeyDiffers => keyCheck?.State == KeyCheck.Verdict.Differs;

    // Without the key the files were written with, they can be neither read nor judged: they are left as they are.
    private bool KeyUnfit => !KeyUsable || KeyDiffers;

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
        owner = true;
        SceneObject.DontDestroyOnLoad();
        if (string.IsNullOrEmpty(key)) key = GameSettings.SaveKey;
        // A missing or short key would write saves that the right key can never read, and set good files aside.
        if (!KeyUsable)
        {
            DisableSaving("The game's save key is missing or too short, so nothing is saved. Your save file is left untouched.",
                key.Length == 0 ? "no save key is set: saveKey in settings.json, or ZEPHRA_SAVE_KEY" : $"the save key is shorter than {MinKeyBytes} bytes: saveKey in settings.json, or ZEPHRA_SAVE_KEY");
        }
        else
        {
            keyCheck = KeyCheck.Load(FilePath, key);
            // Another key would see the save and the cloud copy as damage, set them aside and write over them.
            if (KeyDiffers)
                DisableSaving("Your progress was saved with another save key. It is left untouched, and nothing is saved until that key is back.",
                    $"the save key (saveKey in settings.json, or ZEPHRA_SAVE_KEY) is not the one {SaveFile.FileName} was written with; nothing is set aside, written or sent to the cloud with it",
                    KeyDiffersTitle);
        }
        if (savingOff == null && !App.DataFolderWritable)
            DisableSaving("The game's folder cannot be written, so nothing is saved this session.", $"{App.DataPath} cannot be written");
        else if (savingOff == null && App.DataFolderFull is { } full)
            SaveFailed($"The data folder has no room for the save file ({full}); it is tried again at every save.", outOfSpace: true);
        isFileExist = File.Exists(FilePath);
        sync = CloudSync.Load(FilePath);
        AdsManager.Instance?.InitCall();
        event_double = true;
        OnSavedGameDataReadComplete = OnSavedGameDataRead;
        OnSavedGameDataWrittenComplete = OnSavedGameDataWritten;
        App.Quitting += App_Quitting;
        StartRoutine(GoogleInit());
    }

    protected override void OnEnable()
    {
        if (owner) GameManager.GameStateChanged += GameManager_GameStateChanged;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        App.Quitting -= App_Quitting;
    }

    // The round's coins and best reach the file as soon as the round is over, not only when the player restarts.
    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver) SaveData();
    }

    private void App_Quitting()
    {
        ReleaseRecord();
        SaveData();
    }

    /// <summary>
    /// Turns saving off for the rest of the process (an unreadable save file, an unusable key or one the stored
    /// files were not written with, a data folder that cannot be written): nothing is written, the game goes on in
    /// memory, the player is told once and <see cref="Problem"/> says so for the rest of the process.
    /// </summary>
    /// <param name="reason">One sentence for the player, shown on screen.</param>
    /// <param name="detail">What the system reported, for the log only.</param>
    /// <param name="title">The notice's title.</param>
    public void DisableSaving(string reason, string? detail = null, string title = "PROGRESS IS NOT SAVED")
    {
        if (savingOff != null) return;
        savingOff = reason;
        savingOffNotice = new SaveNotice(title, reason);
        Log.Error(detail == null ? $"Saving is off for this session: {reason}" : $"Saving is off for this session: {reason} ({detail})");
        Tell(savingOffNotice);
    }

    /// <summary>The next thing the player must be told about saving; null when there is none. It stays until <see cref="DismissNotice"/>.</summary>
    public SaveNotice? Notice => notices.Count > 0 ? notices[0] : null;

    /// <summary>
    /// What keeps the player's progress from the disk right now (saving off, or the last save failed); null while
    /// saves go through. The screens show it for as long as it lasts.
    /// </summary>
    public SaveNotice? Problem => savingOffNotice ?? failing;

    /// <summary>The player has seen <see cref="Notice"/>: it is not shown again.</summary>
    public void DismissNotice()
    {
        if (notices.Count > 0) notices.RemoveAt(0);
    }

    /// <summary>The player asks what <see cref="Problem"/> is about: its notice comes up again, unless one is up.</summary>
    public void TellProblemAgain()
    {
        if (Problem is { } problem && notices.Count == 0) notices.Add(problem);
    }

    private void Tell(SaveNotice notice)
    {
        if (told.Add(notice.Title)) notices.Add(notice);
    }

    /// <summary>
    /// A write of the save failed: the first failure of a run of them is logged once and told once; the file on
    /// disk is the last good one (atomic write), and every later save tries again.
    /// </summary>
    private void SaveFailed(string line, bool outOfSpace)
    {
        if (failing != null) return;
        failing = new SaveNotice(FailedTitle, outOfSpace
            ? "The disk is full. Make some room: the game tries again at every save."
            : "The save file could not be written. The game keeps trying at every save.");
        Log.Error(line);
        Tell(failing);
    }

    /// <summary>A save went through after failed ones: the notice goes, and a later failure is told again.</summary>
    private void SaveWorksAgain()
    {
        var was = failing!;
        failing = null;
        notices.Remove(was);
        told.Remove(was.Title);
        Log.Info("Progress is saved again.");
    }

    /// <summary>The local write and nothing else.</summary>
    public void SaveData() => SaveLocal();

    /// <summary>Stamps the record with now and the signed-in player id, then writes the file.</summary>
    public void SaveLocal()
    {
        if (!recordReady)
        {
            // The empty record would read as the mask: writing it would replace real progress with noise.
            Log.Info("Save file not written: no record has been loaded yet.");
            return;
        }
        if (held != null) return; // a watched replay's round is not the player's
        gameInfo.date = Now;
        if (Service.IsAuthenticated) gameInfo.google_id = Service.PlayerId;
        if (savingOff != null) return;
        WriteFile();
    }

    /// <summary>Writes the record as it stands (saving on); false when the write failed.</summary>
    private bool WriteFile()
    {
        // The check goes first, so a save on disk never has another key's check beside it. A check that cannot be
        // written does not hold the save back: without one, the save is judged by its own decoding.
        ConfirmKey();
        try
        {
            AtomicFile.WriteAllText(FilePath, Encrypt(GameInfoToString(), key));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SaveFailed($"Save file could not be written: {e.Message}; it is tried again at every save.", App.IsOutOfSpace(e));
            return false;
        }
        isFileExist = true;
        SavesWritten++;
        if (failing != null) SaveWorksAgain();
        return true;
    }

    private void ConfirmKey()
    {
        try
        {
            keyCheck?.Confirm();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Tried again at the next save; a full disk is told by the save's own failure.
        }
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
    /// file, so that a cloud copy wins over the new record. A file that cannot be read at all is never written
    /// over: the game runs on a new record in memory with saving off. Once a record is loaded, the record in
    /// memory is the newest there is, and a later load (a sign-in retried from the lobby) leaves it alone.
    /// </summary>
    public void LoadLocal()
    {
        if (recordReady) return;
        if (KeyUnfit)
        {
            UseRecordInMemory();
            return;
        }
        if (!CheckFileExist()) return;
        string text;
        try
        {
            text = DataFile.ReadAllText(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DisableSaving("Your saved progress could not be read. It is left untouched, and this session is not saved.", e.Message);
            UseRecordInMemory();
            return;
        }
        SaveRecord read;
        try
        {
            read = SaveFile.Read(Decrypt(text, key));
        }
        catch (FormatException e)
        {
            KeepCorruptFileAside(e.Message);
            return;
        }
        gameInfo = read.Info;
        recordReady = true;
        readFromFile = true;
        if (!read.IsWhole) Log.Warning($"Save file repaired, members set to their defaults: {string.Join("; ", read.Repairs)}.");
        trust = sync is { IsUnseen: true } ? LocalTrust.Fresh : read.IsWhole ? LocalTrust.Whole : LocalTrust.Repaired;
        repairedRead = read.IsWhole ? null : read;
        // A file this key reads is this key's: from now on another key is told apart from damage.
        if (savingOff == null) ConfirmKey();
        InitGameData();
    }

    /// <summary>True if the file exists; otherwise creates, writes and applies a new record and returns false.</summary>
    public bool CheckFileExist()
    {
        if (File.Exists(FilePath)) return true;
        CreateRecord();
        return false;
    }

    /// <summary>
    /// A new record in place: no coins, no best, nothing bought, the daily reward due now; written and applied.
    /// It is marked as made without seeing the cloud copy (before it is written, so a kill in between cannot
    /// leave it looking newer than the cloud), until a reconciliation pulls or pushes.
    /// </summary>
    private void CreateRecord()
    {
        gameInfo = SaveFile.NewRecord(Now, Service.IsAuthenticated ? Service.PlayerId : App.DeviceUniqueIdentifier);
        recordReady = true;
        trust = LocalTrust.Fresh;
        if (savingOff == null) sync?.MarkUnseen();
        SaveLocal();
        InitGameData();
    }

    /// <summary>A new record that lives only in memory (saving is off): applied, and the device counts as new so a cloud copy is taken.</summary>
    private void UseRecordInMemory()
    {
        CreateRecord();
        isFileExist = false;
    }

    /// <summary>Replaces the record by the one in <paramref name="text"/> (repaired where needed), unless it is empty; throws <see cref="FormatException"/> for one that is no record.</summary>
    public void StringToGameInfo(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        gameInfo = SaveFile.FromJson(text);
        recordReady = true;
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
        if (savingOff == null)
        {
            string aside = AsideName("corrupt");
            try
            {
                File.Move(FilePath, aside);
                Log.Warning($"Save file could not be read ({reason}); kept aside as {Path.GetFileName(aside)}; starting from a new record.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DisableSaving("Your save file is damaged and could not be moved aside. It is left untouched, and this session is not saved.", $"{reason}; {e.Message}");
            }
        }
        CreateRecord();
        isFileExist = false;
    }

    /// <summary>A free name beside the save file: "GameDataZephra2.bin.KIND-yyyyMMdd-HHmmss", with "-2", "-3" … when taken.</summary>
    private static string AsideName(string kind)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{FilePath}.{kind}-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{FilePath}.{kind}-{stamp}-{n}";
        return aside;
    }
}

/// <summary>What the player is told about saving: a short title and one sentence.</summary>
public sealed record SaveNotice(string Title, string Body);
