using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Kits.Backend;
using Zephra.Contracts;

namespace Marlow;

/// <summary>
/// The leaderboard screen: the best scores page by page in a scrolling list, the next page asked for when the
/// player scrolls to the end, a two-position slider switching between the global board (0) and the friends board.
/// Other players' names and pictures are looked up by the id the backend keeps as their display name; the player's
/// own row is filled from the identity the manager already holds. Answers that arrive after the screen closed, or
/// for a row that is gone, are dropped.
/// </summary>
public sealed class LeaderboardMenu : Component
{
    public const int PictureSize = 100;
    public const float OpenDelay = 0.1f;

#pragma warning disable IDE1006 // given names
    private int _entries;

    // Whether the list shows the player's own best that does not rank yet (a row of its own, counted apart).
    private bool claimRowShown;
    private bool _canLoadMoreEntries = true;
    private ScrollView? _scrollRect;
    private bool isActive;
    [SceneField] private Slider? _filterSlider;
    [SceneField] private LeaderboardEntry? _entryTemplate;
    [SceneField] private Transform? _leaderboardEntryParent;
    [SceneField] private Scrollbar? _leaderboardScrollbar;
    [SceneField] private int _maxResultsCount = 10;
    private Routine? lastRoutine;
    private bool scroll_check;
#pragma warning restore IDE1006

    /// <summary>Says "Loading…", "No scores yet" and the like over the list; optional.</summary>
    [SceneField] private Label? statusText;

    // Bumped whenever the list starts again (opening, closing, a board switch), so a page asked for before that
    // cannot be appended to the new list.
    private int listGeneration;
    private Action<float>? scrollbarListener;
    private Action<float>? filterListener;
    private bool watching;

    /// <summary>Scene set-up: the board slider, the row template, the rows' parent, the list's scrollbar and the page size.</summary>
    public void Configure(Slider filterSlider, LeaderboardEntry entryTemplate, Transform entryParent, Scrollbar scrollbar, int maxResultsCount, Label? statusText = null)
    {
        _filterSlider = filterSlider;
        _entryTemplate = entryTemplate;
        _leaderboardEntryParent = entryParent;
        _leaderboardScrollbar = scrollbar;
        _maxResultsCount = maxResultsCount;
        this.statusText = statusText;
    }

    internal int Entries => _entries;

    internal bool CanLoadMoreEntries => _canLoadMoreEntries;

    internal bool ScrollCheck => scroll_check;

    internal bool IsActive => isActive;

    /// <summary>The rows on show, top first.</summary>
    internal List<LeaderboardEntry> Rows
    {
        get
        {
            var rows = new List<LeaderboardEntry>();
            if (_leaderboardEntryParent == null) return rows;
            foreach (var child in _leaderboardEntryParent.Children)
                if (child.SceneObject is { IsDestroyed: false, ActiveSelf: true } o && o.GetComponent<LeaderboardEntry>() is { } row) rows.Add(row);
            return rows;
        }
    }

    private bool GlobalSelected => _filterSlider == null || _filterSlider.Value == 0;

    private static FacebookAndPlayFabManager? Manager => FacebookAndPlayFabManager.Instance;

    protected override void OnEnable()
    {
        _canLoadMoreEntries = true;
        scroll_check = false;
        isActive = true;
        _entries = 0;
        claimRowShown = false;
        listGeneration++;
        scrollbarListener ??= _ => OnScrollbarValueChanged();
        filterListener ??= _ => OnFilterChanged();
        _leaderboardScrollbar?.OnValueChanged.AddListener(scrollbarListener);
        _filterSlider?.OnValueChanged.AddListener(filterListener);
        lastRoutine = StartRoutine(Open());
    }

    protected override void OnDisable()
    {
        isActive = false;
        listGeneration++;
        if (lastRoutine != null) StopRoutine(lastRoutine);
        if (scrollbarListener != null) _leaderboardScrollbar?.OnValueChanged.RemoveListener(scrollbarListener);
        if (filterListener != null) _filterSlider?.OnValueChanged.RemoveListener(filterListener);
        ClearLeaderboard();
    }

    private IEnumerator Open()
    {
        ClearLeaderboard();
        ShowStatus("Loading…");
        yield return new WaitSeconds(OpenDelay);
        _scrollRect = _leaderboardEntryParent?.SceneObject.GetComponentInParent<ScrollView>();
        GetLeaderboard(Constants.LeaderboardName, GlobalSelected, 0);
    }

    /// <summary>Asks for one page: the global board when <paramref name="global"/>, else the friends board.</summary>
    public void GetLeaderboard(string statisticName, bool global, int startPosition)
    {
        if (_scrollRect != null) _scrollRect.Vertical = false;
        var manager = Manager;
        if (manager == null)
        {
            Log.Warning("LeaderboardMenu: no FacebookAndPlayFabManager to ask for the leaderboard.");
            return;
        }
        if (!manager.IsLoggedOnPlayFab) ShowStatus("Log in to see the leaderboard.");
        int generation = listGeneration;
        manager.GetLeaderboard(statisticName, !global, _maxResultsCount, result =>
        {
            if (generation == listGeneration) GetLeaderboardCallback(result);
        }, startPosition);
    }

    /// <summary>Appends the rows of a page that arrived.</summary>
    public void GetLeaderboardCallback(GetLeaderboardResult result)
    {
        if (_scrollRect != null) _scrollRect.Vertical = true;
        if (_filterSlider != null) _filterSlider.Interactable = true;
        var entries = result.Leaderboard;
        if (entries.Count < _maxResultsCount) _canLoadMoreEntries = false;
        var manager = Manager;
        bool ownShown = false;
        foreach (var entry in entries)
        {
            if (_entryTemplate == null || _leaderboardEntryParent == null || manager == null) break;
            var row = SceneObject.Instantiate(_entryTemplate.SceneObject, _leaderboardEntryParent).GetComponent<LeaderboardEntry>()!;
            row.SetUserPosition(entry.Position + 1);
            row.SetUserScore(entry.StatValue.ToString(CultureInfo.InvariantCulture));
            var id = entry.DisplayName;
            bool isOwn = !string.IsNullOrEmpty(id) && id == manager.FacebookUserId;
            ownShown |= isOwn;
            MarkRow(row, entry, isOwn ? result.Claim : null);
            if (string.IsNullOrEmpty(id))
            {
                // A player who never set a display name has no id to look up: the row keeps its placeholder.
            }
            else if (id != manager.FacebookUserId)
            {
                manager.GetFacebookUserName(id, answer =>
                {
                    if (isActive && IsAlive(row) && answer.ResultDictionary.TryGetValue("name", out var name))
                        row.SetUserName(Convert.ToString(name, CultureInfo.InvariantCulture) ?? "");
                }, null);
                manager.GetFacebookUserPicture(id, PictureSize, PictureSize, texture =>
                {
                    if (isActive && IsAlive(row))
                        row.SetUserPictureSprite(ImageUtils.CreateSprite(texture, new Rect(0, 0, PictureSize, PictureSize), Vector2.Zero));
                }, null);
            }
            else if (isActive && IsAlive(row))
            {
                row.SetUserName(manager.FacebookUserName);
                // Until the own picture has arrived the row keeps its placeholder.
                if (manager.FacebookUserPictureSprite is { } own) row.SetUserPictureSprite(own);
                row.SetHighlighted(true);
            }
            if (isActive && IsAlive(row))
            {
                var locations = entry.Profile?.Locations;
                row.SetCountryPictureSprite(locations is { Count: > 0 } ? FlagImages.PathPrefix + locations[0].CountryCode : "");
            }
            _entries++;
        }
        // The player's own best that does not rank yet, when the board holds no row of theirs to show it on.
        if (result.Claim is { } claim && !ownShown && _entries == entries.Count && manager != null && _entryTemplate != null && _leaderboardEntryParent != null)
            AddClaimRow(manager, claim);
        scroll_check = false;
        // The player's own pending or unverified best is a score on the list too.
        ShowStatus(_entries == 0 && !claimRowShown ? (GlobalSelected ? "No scores yet." : "No scores from friends yet.") : "");
    }

    /// <summary>
    /// On a zephra-server every ranked row is a verified round: a tap on another player's row downloads it and
    /// hands it to the replay viewer. The player's own row carries the mark of their best that does not rank yet.
    /// </summary>
    private void MarkRow(LeaderboardEntry row, PlayerLeaderboardEntry entry, PlayerClaim? claim)
    {
        row.SetMark("");
        if (claim != null)
        {
            row.SetUserScore(claim.StatValue.ToString(CultureInfo.InvariantCulture));
            row.SetMark(MarkOf(claim));
            return;
        }
        if (Services.Backend is not RemoteGameBackend || entry.DisplayName == Manager?.FacebookUserId) return;
        var player = entry.PlayFabId;
        row.Tapped = () => WatchRound(row, player);
    }

    /// <summary>The mark of a score that does not rank: "PENDING" while a worker has yet to play it, else "UNVERIFIED".</summary>
    public static string MarkOf(PlayerClaim claim) => claim.State == ReplayStates.Pending ? "PENDING" : "UNVERIFIED";

    private void AddClaimRow(FacebookAndPlayFabManager manager, PlayerClaim claim)
    {
        var row = SceneObject.Instantiate(_entryTemplate!.SceneObject, _leaderboardEntryParent).GetComponent<LeaderboardEntry>()!;
        if (row.userPositionText != null) row.userPositionText.Text = "–";
        row.SetUserScore(claim.StatValue.ToString(CultureInfo.InvariantCulture));
        row.SetMark(MarkOf(claim));
        row.SetUserName(manager.FacebookUserName);
        if (manager.FacebookUserPictureSprite is { } own) row.SetUserPictureSprite(own);
        row.SetHighlighted(true);
        claimRowShown = true;
    }

    /// <summary>Downloads the verified round behind a row and hands it to the viewer; one download at a time.</summary>
    private void WatchRound(LeaderboardEntry row, string playFabId)
    {
        if (watching || Services.Backend is not RemoteGameBackend server || !isActive) return;
        watching = true;
        row.SetMark("LOADING…");
        server.DownloadBestReplay(playFabId, Constants.LeaderboardName, bytes =>
        {
            watching = false;
            if (IsAlive(row)) row.SetMark("");
            string path;
            try
            {
                var dir = Path.Combine(App.CachePath, "watched");
                OwnerOnly.CreateFolder(dir);
                // The id is the server's; only its letters and digits make the file's name.
                path = Path.Combine(dir, new string(playFabId.Where(char.IsAsciiLetterOrDigit).ToArray()) + Replay.Extension);
                AtomicFile.WriteAllBytes(path, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"LeaderboardMenu: the round could not be kept for watching: {e.Message}");
                return;
            }
            if (isActive) ReplayWatching.Watch(path);
        }, error =>
        {
            watching = false;
            Log.Warning($"LeaderboardMenu: the round could not be downloaded: {error.ErrorMessage}");
            if (isActive && IsAlive(row)) row.SetMark("NOT AVAILABLE");
        });
    }

    /// <summary>Destroys every row under the container and scrolls back to the top.</summary>
    public void ClearLeaderboard()
    {
        if (_leaderboardEntryParent == null) return;
        foreach (var child in _leaderboardEntryParent.Children.ToArray())
        {
            // Hidden at once so the layout and the scroll range drop it this frame; gone at the end of it.
            child.SceneObject.SetActive(false);
            SceneObject.Destroy(child.SceneObject);
        }
        _scrollRect?.ScrollToTop();
    }

    /// <summary>The scrollbar moved: at the end of the list (value 0) the next page is asked for, once.</summary>
    public void OnScrollbarValueChanged()
    {
        if (scroll_check || _leaderboardScrollbar == null || _leaderboardScrollbar.Value != 0) return;
        // An empty list also reads as "at the end"; its first page is the opening's or the board switch's to ask for.
        if (_entries == 0) return;
        scroll_check = true;
        if (_canLoadMoreEntries) GetLeaderboard(Constants.LeaderboardName, GlobalSelected, _entries);
    }

    /// <summary>The slider moved: the list starts again on the board it now selects.</summary>
    public void OnFilterChanged()
    {
        var manager = Manager;
        if (manager == null || !manager.IsLoggedOnPlayFab) return;
        // The opening's first page, if still to come, would be the other board's.
        if (lastRoutine is { IsRunning: true }) StopRoutine(lastRoutine);
        _scrollRect ??= _leaderboardEntryParent?.SceneObject.GetComponentInParent<ScrollView>();
        listGeneration++;
        ClearLeaderboard();
        if (_filterSlider != null) _filterSlider.Interactable = false;
        _entries = 0;
        claimRowShown = false;
        _canLoadMoreEntries = true;
        ShowStatus("Loading…");
        GetLeaderboard(Constants.LeaderboardName, GlobalSelected, 0);
    }

    public void Share() => Manager?.ShareOnFacebook(null, null);

    /// <summary>Nothing: whoever opened the screen closes it.</summary>
    public void Back()
    {
    }

    private void ShowStatus(string text)
    {
        if (statusText == null) return;
        statusText.Text = text;
        statusText.Enabled = text.Length > 0;
    }
}
