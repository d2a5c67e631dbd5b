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

    // The cloud bytes read in this load (null when none were read), and the bytes of the push under way.
    private byte[]? cloudSeen;
    private byte[]? pushing;

    /// <summary>Tries to sign in and then loads the save (the screens call it while no account is signed in).</summary>
    public void StartGoogleLogin()
    {
        // A second call while one sign-in is under way would load twice and end start-up twice.
        if (login is { IsRunning: true } || awaitingSignIn) return;
        lateLoad = recordReady;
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
        if (held != null) return;
        if (!Service.IsAuthenticated || savingOff != null || !recordReady)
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
    /// The saved game gave nothing to reconcile with: the local record is used. A record made without seeing
    /// the cloud copy is pushed only when the saved game is known to be empty; after a failed open or read it
    /// may hold a real copy.
    /// </summary>
    private void RunOnLocalRecord(bool cloudKnownEmpty)
    {
        LoadLocal();
        cloudSeen = null;
        if (cloudKnownEmpty && trust == LocalTrust.Fresh && savingOff == null) SaveDataCloud();
        else OnFinishLogin?.Invoke();
    }

    /// <summary>
    /// Reconciles the record with the cloud copy. A record made without seeing the cloud copy gives way to a
    /// usable copy, as on a new device; the members of a repaired record that took their defaults take the cloud
    /// copy's values, and the rest of it stands; a cloud copy that cannot be used is replaced by a good local record
    /// (and kept aside first); otherwise the later date decides. Without the key the stored files were written with,
    /// the cloud copy is not even read: it would look damaged.
    /// </summary>
    private void EndGetGameDataFromGoogle(byte[] data)
    {
        if (!recordReady) LoadLocal();
        if (KeyUnfit)
        {
            cloudSeen = null;
            OnFinishLogin?.Invoke();
            return;
        }
        cloudSeen = data;
        var cloud = ReadCloud(data);
        if (cloud != null && trust == LocalTrust.Fresh)
        {
            if (lateLoad)
            {
                // Taking it now would replace what this session has earned; it is taken at the next start.
                Log.Info("Cloud save found after play began; it replaces this record at the next start.");
                OnFinishLogin?.Invoke();
                return;
            }
            TakeCloudRecord(cloud, data);
            return;
        }
        // After play began, the members may hold what this session earned: they keep it.
        bool mend = trust == LocalTrust.Repaired && !lateLoad;
        if (mend && cloud != null) TakeRepairedMembers(cloud);
        if (cloud == null || (trust == LocalTrust.Whole && !cloud.IsWhole))
        {
            Log.Warning("Cloud save unusable; the local record stays and replaces it.");
            SaveDataCloud();
            return;
        }

        int order = DateTime.Compare(cloud.Info.date.ToUniversalTime(), gameInfo.date.ToUniversalTime());
        if (order < 0)
        {
            SaveDataCloud();
            Log.Info("Google Cloud result < 0");
            return;
        }
        Log.Info(order == 0 ? "Google Cloud result == 0" : "Google Cloud result > 0");
        gameInfo.date = cloud.Info.date;
        // The file is mended at once, so it no longer depends on the cloud copy for the members it lost.
        if (mend && savingOff == null && WriteFile()) trust = LocalTrust.Whole;
        OnFinishLogin?.Invoke();
    }

    /// <summary>The members of the file's record that took their defaults take the values of the cloud copy, where it has them.</summary>
    private void TakeRepairedMembers(SaveRecord cloud)
    {
        if (repairedRead == null || !ReferenceEquals(repairedRead.Info, gameInfo)) return;
        var taken = repairedRead.FillFrom(cloud);
        repairedRead = null;
        if (taken.Count == 0) return;
        Log.Info($"Save file members taken from the cloud copy: {string.Join(", ", taken)}.");
        InitGameData();
    }

    /// <summary>The cloud copy decoded (repaired where needed), or null when it cannot be used; says why in a warning.</summary>
    private SaveRecord? ReadCloud(byte[] data)
    {
        try
        {
            string text = Decrypt(Utf8Strict.GetString(data), key);
            if (text.Length == 0)
            {
                Log.Warning("Cloud save unusable: it is empty.");
                return null;
            }
            var read = SaveFile.Read(text);
            if (!read.IsWhole) Log.Warning($"Cloud save needs repair, members set to their defaults: {string.Join("; ", read.Repairs)}.");
            return read;
        }
        catch (Exception e) when (e is FormatException or DecoderFallbackException)
        {
            Log.Warning($"Cloud save unusable: {e.Message}");
            return null;
        }
    }

    /// <summary>The cloud record becomes the record, written and applied; the local file it replaces is kept aside when it held a record of its own.</summary>
    private void TakeCloudRecord(SaveRecord cloud, byte[] data)
    {
        if (readFromFile && savingOff == null && File.Exists(FilePath))
        {
            string aside = AsideName("local");
            try
            {
                File.Move(FilePath, aside);
                Log.Warning($"Save file gives way to the cloud copy; kept aside as {Path.GetFileName(aside)}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Save file could not be kept aside ({e.Message}); the cloud copy is used in memory only.");
                DisableSaving("Your save file could not be moved aside for the cloud copy. It is left untouched, and this session is not saved.", e.Message);
            }
        }
        gameInfo = cloud.Info;
        recordReady = true;
        trust = LocalTrust.Whole;
        SaveLocal();
        // After the file: a kill in between leaves the record marked unseen, and the cloud copy simply wins again.
        if (savingOff == null) sync?.MarkFrom(data);
        InitGameData();
        Log.Info("isFileExist false copy");
        OnFinishLogin?.Invoke();
    }

    private void SaveGame(ISavedGameMetadata game)
    {
        SaveLocal();
        var seen = cloudSeen;
        cloudSeen = null;
        // A cloud copy that did not come from this record is kept beside the save before it is replaced.
        if (savingOff == null && (seen is not { Length: > 0 } || sync!.CameFrom(seen) || KeepCloudCopyAside(seen)))
        {
            var bytes = Encoding.UTF8.GetBytes(Encrypt(GameInfoToString(), key));
            if (bytes.Length > 0)
            {
                pushing = bytes;
                Service.CommitUpdate(game, SavedGameMetadataUpdate.Empty, bytes, OnSavedGameDataWrittenComplete!);
            }
        }
        RaiseEndOfSave();
    }

    private void OnSavedGameDataWritten(SavedGameRequestStatus status, ISavedGameMetadata? game)
    {
        if (status != SavedGameRequestStatus.Success || pushing == null) return;
        sync?.MarkFrom(pushing);
        pushing = null;
        trust = LocalTrust.Whole;
        repairedRead = null;
    }

    /// <summary>Writes the cloud bytes to "GameDataZephra2.bin.cloud-&lt;time&gt;" and keeps the last few such copies; false if it could not.</summary>
    private bool KeepCloudCopyAside(byte[] data)
    {
        string aside = AsideName("cloud");
        try
        {
            AtomicFile.WriteAllBytes(aside, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The cloud copy could not be kept aside ({e.Message}); it is not replaced.");
            return false;
        }
        Log.Warning($"The cloud copy is replaced by this device's record; the copy it held is kept as {aside}.");
        var copies = Directory.GetFiles(App.DataPath, SaveFile.FileName + ".cloud-*").Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < copies.Count - CloudCopiesKept; i++)
        {
            try
            {
                File.Delete(copies[i]);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"An old kept-aside cloud copy could not be removed: {e.Message}");
            }
        }
        return true;
    }
}
