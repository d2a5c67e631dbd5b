/*
 * Runs the leaderboard screen against LeaderboardFixture and checks paging, the friends switch,
 * row look-ups, logging and answers that come late. Most tests begin with Seed, which makes the
 * accounts, logs in "Me" and builds the panel, and then call Open with the number of rows the
 * first page must bring. Pages hold 10 rows, and a page with fewer ends the paging. The row tests
 * at the end need no kits and work on single components.
 */
using Engine;
using Marlow;

namespace Game.Tests.Social;

/// <summary>The leaderboard screen over the real SQLite backend and the local social network.</summary>
public sealed class LeaderboardMenuTests : IDisposable
{
    private readonly LeaderboardFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>Players "P01"… with falling scores from 1000, then the manager logged in as "Me" with <paramref name="myScore"/>.</summary>
    private Dictionary<string, string> Seed(int others, int myScore, int? strangerScore = null)
    {
        // Maps each user id to its readable name, in board order for the others: they are added
        // from the highest score down.
        var ids = new Dictionary<string, string>();
        for (int i = 1; i <= others; i++)
        {
            var name = $"P{i:00}";
            // P01 gets 990, P02 980 and P24 760, so the place of "Me" follows from myScore alone.
            ids[f.AddPlayer(name, 1000 - i * 10)] = name;
        }
        if (strangerScore is int s) f.AddStranger("1", s);
        // Must follow the others, because AddPlayer logs the network out when it is done, and the
        // panel needs a logged-in manager.
        f.LogInAs("Me", myScore);
        ids[f.Manager.FacebookUserId] = "Me";
        f.BuildPanel();
        return ids;
    }

    [Fact]
    public void ABoardOf25RowsPagesAt0_10And20AndTheShortThirdPageEndsPaging()
    {
        // 24 others and "Me" make 25 rows, so the pages bring 10, 10 and 5.
        var names = Seed(24, 5);
        f.Open(10);
        Assert.True(f.Menu.CanLoadMoreEntries);

        f.ScrollToEnd();
        f.StepUntil(() => f.Rows.Count == 20 && f.Backend.Pending == 0);
        Assert.True(f.Menu.CanLoadMoreEntries);
        f.ScrollToEnd();
        f.StepUntil(() => f.Rows.Count == 25 && f.Backend.Pending == 0);
        Assert.False(f.Menu.CanLoadMoreEntries);

        // The end again: nothing more is asked for until the screen opens again.
        f.ScrollToTop();
        // Leaving the end and coming back gives the list a fresh arrival at the bottom, the event
        // that would ask for another page if paging were still open.
        f.ScrollToEnd();
        f.StepSeconds(0.3f);
        Assert.Equal([(false, 0, 10), (false, 10, 10), (false, 20, 10)], f.Backend.Pages);
        Assert.True(f.Menu.ScrollCheck);

        // Rows in board order, ranked from 1, each looked up and named.
        f.StepUntil(() => f.Rows.All(r => r.userNameText!.Text != "Player"));
        Assert.Equal(Enumerable.Range(1, 25).Select(LeaderboardEntry.RankText), f.Rows.Select(r => r.userPositionText!.Text));
        // "Me" is last because 5 points is below the 760 of P24. The rest relies on the dictionary
        // listing its values in the order they were added.
        Assert.Equal(names.Values.Where(n => n != "Me").Append("Me"), f.Rows.Select(r => r.userNameText!.Text));
        Assert.Equal("5", f.Rows[^1].userScoreText!.Text);
        Assert.All(f.Rows, r => Assert.Equal("Flag/KR", r.userPositionCountry!.Sprite?.Name));
        Assert.Equal(0, f.Capture.Errors);
    }

    [Fact]
    public void A_board_of_exactly_two_pages_ends_paging_with_an_empty_third_page()
    {
        // 19 others and "Me" make 20 rows. The second page is full, so only an empty third one can
        // show that the board has ended.
        Seed(19, 5);
        f.Open(10);
        f.ScrollToEnd();
        f.StepUntil(() => f.Rows.Count == 20 && f.Backend.Pending == 0);
        Assert.True(f.Menu.CanLoadMoreEntries); // a full page: there may be more

        f.ScrollToEnd(); // already at the end: scroll up and back
        f.ScrollToTop();
        f.ScrollToEnd();
        // Both conditions are needed: Pending is also zero before the third page is asked for.
        f.StepUntil(() => f.Backend.Pending == 0 && f.Backend.Pages.Count == 3);
        Assert.False(f.Menu.CanLoadMoreEntries);
        Assert.Equal(20, f.Rows.Count);

        f.ScrollToTop();
        f.ScrollToEnd();
        f.StepSeconds(0.3f);
        Assert.Equal([0, 10, 20], f.Backend.Pages.Select(p => p.Start));
    }

    [Fact]
    public void The_slider_switches_to_the_friends_board_which_leaves_strangers_out()
    {
        Seed(2, 500, strangerScore: 2000);
        f.Open(4);
        // The first row is skipped, as the stranger leads with 2000 and never gets a name; waiting
        // for it would not end.
        f.StepUntil(() => f.Rows.Skip(1).All(r => r.userNameText!.Text != "Player"));
        // The stranger has no account on the social network: the look-up fails and the row keeps its placeholder.
        Assert.Equal(["Player", "P01", "P02", "Me"], f.Rows.Select(r => r.userNameText!.Text));

        f.Slider.Value = 1;
        Assert.False(f.Slider.Interactable); // until the page arrives
        f.StepUntil(() => f.Backend.Pending == 0 && f.Rows.Count == 3);
        Assert.True(f.Slider.Interactable);
        Assert.Equal((true, 0, 10), f.Backend.Pages[^1]);
        Assert.Equal(["1st", "2nd", "3rd"], f.Rows.Select(r => r.userPositionText!.Text));
        Assert.Equal(["990", "980", "500"], f.Rows.Select(r => r.userScoreText!.Text));
        f.StepUntil(() => f.Rows.All(r => r.userNameText!.Text != "Player"));
        Assert.Equal(["P01", "P02", "Me"], f.Rows.Select(r => r.userNameText!.Text));
    }

    [Fact]
    public void A_strangers_name_from_outside_forges_no_line_in_the_log_and_a_row_that_cannot_be_filled_is_only_a_warning()
    {
        var logFile = Path.Combine(Directory.CreateTempSubdirectory("zephra-board-log-").FullName, "zephra.log");
        const string forged = "[info] FORGED";
        Log.OpenFile(logFile);
        try
        {
            // AddStranger puts "device-" in front: 7 characters, then 1 for the line break, 13 for
            // the forged text and 4 for the escape sequence make the 25.
            f.AddStranger("\n" + forged + "\u001b[1A", 2000); // a display name of 25 characters, the most a board takes
            f.LogInAs("Me", 500);
            f.BuildPanel();
            f.Open(2);
            f.StepSeconds(1f); // the stranger's name and picture are looked up, and cannot be had
        }
        finally
        {
            // The log is static, so the file is closed even after a failure; it also has to be
            // closed before it is read below.
            Log.OpenFile(null);
        }

        var written = File.ReadAllLines(logFile);
        // A line break written as it stands would put the forged text at the start of a line of
        // its own.
        Assert.DoesNotContain(written, l => l.StartsWith(forged, StringComparison.Ordinal));
        Assert.All(written, l => Assert.DoesNotContain('\u001b', l));
        Assert.Equal("Player", f.Rows[0].userNameText!.Text); // the row keeps its placeholder
        Assert.Equal(0, f.Capture.Errors);
        // The text must still appear within a warning, which proves that the name did reach the
        // log and the checks above are not met by silence.
        Assert.Contains(f.Capture.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(forged, StringComparison.Ordinal));
        Directory.Delete(Path.GetDirectoryName(logFile)!, true);
    }

    [Fact]
    public void The_own_row_is_filled_from_the_manager_and_never_looked_up()
    {
        // 995 beats the 990 of P01, so the player's own row comes first.
        Seed(2, 995);
        var me = f.Manager.FacebookUserId;
        // Drops the queries of the login, which ask about the player and would break the checks
        // below.
        f.Social.Queries.Clear();
        f.Open(3);
        f.StepUntil(() => f.Rows.All(r => r.userNameText!.Text != "Player"));

        var own = f.Rows[0];
        Assert.Equal(("1st", "Me"), (own.userPositionText!.Text, own.userNameText!.Text));
        Assert.Same(f.Manager.FacebookUserPictureSprite, own.userPictureImage!.Sprite);
        Assert.Equal(LeaderboardEntry.OwnRowColor, own.background!.Color);
        Assert.DoesNotContain(f.Social.Queries, q => q.Contains(me, StringComparison.Ordinal) || q.StartsWith("/me", StringComparison.Ordinal));
        Assert.Equal(4, f.Social.Queries.Count); // a name and a picture for each of the two others
        Assert.All(f.Rows.Skip(1), r => Assert.Equal((100f, 100f), (r.userPictureImage!.Sprite!.Rect.Width, r.userPictureImage.Sprite.Rect.Height)));
    }

    [Fact]
    public void Answers_that_arrive_after_closing_or_for_rows_gone_change_nothing()
    {
        // With 5 points "Me" is fourth, so the first three rows are the ones that need looking up.
        Seed(3, 5);
        f.Social.HoldGraph = true;
        f.Open(4);
        f.StepSeconds(0.1f); // the look-ups are answered, and held back
        // Copied to a list of its own, as these row objects are still examined after the panel has
        // closed.
        var closed = f.Rows.Take(3).ToList();
        f.Panel.SetActive(false);
        Assert.False(f.Menu.IsActive);
        // Three rows, each with a name and a picture query, make six answers.
        Assert.Equal(6, f.Social.ReleaseGraph()); // the answers come after all
        f.Step();
        Assert.All(closed, r => Assert.Equal(("Player", SocialArt.NoProfile), (r.userNameText!.Text, r.userPictureImage!.Sprite)));

        // Open again, and switch boards while the look-ups are out: the old rows' answers are dropped, the new ones land.
        f.Social.HoldGraph = true;
        f.Open(4);
        f.StepSeconds(0.1f);
        var switched = f.Rows.ToList();
        f.Slider.Value = 1;
        // Both boards have 4 rows here, so the count says nothing about the switch; the wait also
        // demands that none of the old row objects is left.
        f.StepUntil(() => f.Backend.Pending == 0 && f.Rows.Count == 4 && !f.Rows.Intersect(switched).Any());
        f.Social.ReleaseGraph();
        f.Step();
        // The fourth old row is the player's own, which was filled without a look-up.
        Assert.All(switched.Take(3), r => Assert.Equal("Player", r.userNameText!.Text));
        f.StepUntil(() => f.Rows.All(r => r.userNameText!.Text != "Player"));
        Assert.Equal(0, f.Capture.Errors);
    }

    [Fact]
    public void A_page_asked_for_before_a_board_switch_is_not_added_to_the_new_board()
    {
        // The global board has 13 rows (11 others, "Me" and the stranger) and the friends board
        // 12.
        Seed(11, 5, strangerScore: 1);
        f.Open(10);

        // Set after the first page has arrived, so only the two pages that follow can be held.
        f.Backend.HoldPages = true;
        f.ScrollToEnd(); // the global board's second page is on its way…
        f.Slider.Value = 1; // …when the player switches to friends
        f.StepUntil(() => f.Backend.Pages.Count == 3);
        // The friends page may not have arrived yet. Releasing also ends the holding, so it then
        // goes straight through.
        f.Backend.ReleasePages();
        f.StepUntil(() => f.Backend.Pending == 0);
        f.Step();

        Assert.Equal([(false, 0, 10), (false, 10, 10), (true, 0, 10)], f.Backend.Pages);
        Assert.Equal(Enumerable.Range(1, 10).Select(LeaderboardEntry.RankText), f.Rows.Select(r => r.userPositionText!.Text));

        // The friends board pages on from there: 12 friends, the stranger left out.
        f.ScrollToEnd();
        f.StepUntil(() => f.Backend.Pending == 0 && f.Rows.Count == 12);
        Assert.Equal((true, 10, 10), f.Backend.Pages[^1]);
        // The second friends page brought 2 rows of the 10 asked for, which ends the paging.
        Assert.False(f.Menu.CanLoadMoreEntries);
    }
}

/// <summary>
/// Tests the rank text, the medals and the flag of a single row without building a panel or a
/// backend.
/// </summary>
public sealed class LeaderboardRowTests
{
    /// <summary>
    /// 11 to 13 and 21 to 23 are included because ordinary English ordinals would give them endings
    /// such as "21st"; here they stay plain numbers.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4")]
    [InlineData(11, "11")]
    [InlineData(12, "12")]
    [InlineData(13, "13")]
    [InlineData(21, "21")]
    [InlineData(22, "22")]
    [InlineData(23, "23")]
    [InlineData(101, "101")]
    public void Only_the_first_three_places_have_a_suffix(int rank, string shown) => Assert.Equal(shown, LeaderboardEntry.RankText(rank));

    /// <summary>
    /// A medal of -1 means that none is shown, as for rank 4 and for 0, which is no place at all.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(4, -1)]
    [InlineData(0, -1)]
    public void The_top_three_row_shows_the_medal_of_its_place(int rank, int medal)
    {
        using var world = new World();
        var row = new SceneObject("Row").AddComponent<LeaderboardEntry2>();
        var medals = new[] { "First", "Second", "Third" }.Select(n =>
        {
            var image = new SceneObject(n, row.Transform).AddComponent<Engine.UI.Image>();
            // Starts switched off, so an image found on afterwards was switched on by
            // SetUserPosition.
            image.Enabled = false;
            return image;
        }).ToArray();
        (row.userfirst, row.usersecond, row.userthird) = (medals[0], medals[1], medals[2]);
        row.SetUserPosition(rank);
        // Compares all three at once: rank 2 expects off, on, off.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == medal), medals.Select(m => m.Enabled));
    }

    [Fact]
    public void A_flag_path_with_nothing_behind_it_shows_no_flag()
    {
        using var world = new World();
        FlagImages.Register();
        var row = new SceneObject("Row").AddComponent<LeaderboardEntry>();
        row.userPositionCountry = new SceneObject("Flag", row.Transform).AddComponent<Engine.UI.Image>();
        row.SetCountryPictureSprite("Flag/JP");
        Assert.Equal(("Flag/JP", true), (row.userPositionCountry.Sprite?.Name, row.userPositionCountry.Enabled));
        // Follows a flag that was found, so the row has to clear the old sprite and switch the
        // image off, not merely leave it empty.
        row.SetCountryPictureSprite("Flag/ZZ");
        Assert.Equal((null, false), (row.userPositionCountry.Sprite?.Name, row.userPositionCountry.Enabled));
    }
}
