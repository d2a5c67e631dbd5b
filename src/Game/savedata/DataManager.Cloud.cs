using System.Collections;
using System.Text;
using Engine;
using Kits.GameService;

namespace Marlow;

// The start-up load: sign-in to the platform game service and the reconciliation of the local file with the
// saved game of the same name. Every path ends in exactly one OnFinishLogin.
public sealed partial class DataManager
{
    /// <summary>The saved game's name in the service: the local file's name.</summary>
    public const string SavedGameName = SaveFile.FileName;

    private static readonly UTF8Encoding Utf8Strict = new(false, true);

#pragma warning disable IDE1006 // given names
    private Action<SavedGameRequestStatus, byte[]>? OnSavedGameDataReadComplete;
    private Action<SavedGameRequestStatus, ISavedGameMetadata?>? OnSavedGameDataWrittenComplete;
#pragma warning restore IDE1006

    private Routine? login;
    private bool awaitingSignIn;

    /// <summary>Tries to sign in and then loads the save (the screens call it while no account is signed in).</summary>
    public void StartGoogleLogin()
    {
        // A second call while one sign-in is under way would load twice and end start-up twice.
        if (login is { IsRunning: true } || awaitingSignIn) return;
        login = StartRoutine(GoogleLogiin());
    }

    /// <summary>Loads the saved game when signed in (then reconciles), else the local file alone.</summary>
    public void LoadData()
    {
        if (Service.IsAuthenticated)
        {
            isSaving = false;
            OpenSavedGame();
        }
        else
        {
            LoadLocal();
            OnFinishLogin?.Invoke();
        }
    }

    /// <summary>Writes the record locally and, when signed in, to the saved game; then the end event.</summary>
    public void SaveDataCloud()
    {
        if (!Service.IsAuthenticated)
        {
            SaveLocal();
            RaiseEndOfSave();
            return;
        }
        Log.Info("Start Google Cloud");
        isSaving = true;
        OpenSavedGame();
    }

    private IEnumerator GoogleInit()
    {
        yield return new WaitSeconds(0.1f);
        Service.Activate(new GameServiceConfiguration(EnableSavedGames: true, DebugLogEnabled: true));
    }

    private IEnumerator GoogleLogiin()
    {
        if (Service.IsAuthenticated) yield break;
        yield return new WaitSeconds(1f);
        if (!Service.IsAuthenticated)
        {
            awaitingSignIn = true;
            Service.Authenticate(OnSignedIn);
        }
        else
        {
            // Signed in during the wait: load as after our own sign-in, or start-up would never end.
            StartRoutine(GoogleScoreLoad());
        }
    }

    private void OnSignedIn(bool success)
    {
        awaitingSignIn = false;
        if (!success)
        {
            Log.Warning("Fail Login");
            LoadLocal();
            OnFinishLogin?.Invoke();
            return;
        }
        StartRoutine(GoogleScoreLoad());
    }

    private IEnumerator GoogleScoreLoad()
    {
        yield return new WaitSeconds(3f);
        LoadData();
    }

    private void OpenSavedGame() =>
        Service.OpenWithAutomaticConflictResolution(SavedGameName, DataSource.ReadCacheOrNetwork, ConflictResolutionStrategy.UseLongestPlaytime, OnSavedGameOpened);

    private void OnSavedGameOpened(SavedGameRequestStatus status, ISavedGameMetadata? game)
    {
        Log.Info($"OnSavedGameOpened : {status}, {isSaving}");
        if (status == SavedGameRequestStatus.Success && game != null)
        {
            if (isSaving)
            {
                SaveGame(game);
            }
            else
            {
                if (isFileExist) LoadLocal();
                LoadGame(game);
            }
            return;
        }
        if (isSaving)
        {
            SaveLocal();
            RaiseEndOfSave();
            return;
        }
        RunOnLocalRecord(cloudKnownEmpty: false);
    }

    private void LoadGame(ISavedGameMetadata game) => Service.ReadBinaryData(game, OnSavedGameDataReadComplete!);

    private void OnSavedGameDataRead(SavedGameRequestStatus status, byte[] data)
    {
        if (status == SavedGameRequestStatus.Success && data.Length > 0) EndGetGameDataFromGoogle(data);
        else RunOnLocalRecord(cloudKnownEmpty: status == SavedGameRequestStatus.Success);
    }

    /// <summary>
    /// The saved game gave nothing to reconcile with: the local record is used. A record created now is pushed
    /// only when the saved game is known to be empty; after a failed open or read it may hold a real copy.
    /// </summary>
    private void RunOnLocalRecord(bool cloudKnownEmpty)
    {
        bool existed = isFileExist;
        LoadLocal();
        if (!existed && cloudKnownEmpty) SaveDataCloud();
        else OnFinishLogin?.Invoke();
    }

    private void EndGetGameDataFromGoogle(byte[] data)
    {
        GameInfo cloud;
        try
        {
            string text = Decrypt(Utf8Strict.GetString(data), key);
            if (text.Length == 0)
            {
                KeepLocalOverCloud("it is empty");
                return;
            }
            cloud = SaveFile.FromJson(text);
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            KeepLocalOverCloud(e.Message);
            return;
        }

        if (isFileExist)
        {
            int order = DateTime.Compare(cloud.date.ToUniversalTime(), gameInfo.date.ToUniversalTime());
            if (order < 0)
            {
                SaveDataCloud();
                Log.Info("Google Cloud result < 0");
                return;
            }
            Log.Info(order == 0 ? "Google Cloud result == 0" : "Google Cloud result > 0");
            gameInfo.date = cloud.date;
            OnFinishLogin?.Invoke();
            return;
        }

        gameInfo = cloud;
        SaveLocal();
        InitGameData();
        Log.Info("isFileExist false copy");
        OnFinishLogin?.Invoke();
    }

    /// <summary>A cloud copy that cannot be used: the local record (read or newly made) stays, and the copy is left as it is.</summary>
    private void KeepLocalOverCloud(string reason)
    {
        Log.Warning($"Cloud save unusable ({reason}); the local record stays.");
        if (!isFileExist) LoadLocal();
        OnFinishLogin?.Invoke();
    }

    private void SaveGame(ISavedGameMetadata game)
    {
        SaveLocal();
        var bytes = Encoding.UTF8.GetBytes(Encrypt(GameInfoToString(), key));
        if (bytes.Length > 0) Service.CommitUpdate(game, SavedGameMetadataUpdate.Empty, bytes, OnSavedGameDataWrittenComplete!);
        RaiseEndOfSave();
    }
}
