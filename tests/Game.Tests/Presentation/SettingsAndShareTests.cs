/*
 * Builds a small scene without a window, holding the UIManager with its settings and share panels,
 * the sound manager, the premium switch and the screenshot sharer, then calls the methods behind
 * the buttons. Opened addresses and share requests are recorded instead of leaving the process,
 * and time moves only when a test steps the harness or a tick loop. Build must run before a test
 * uses the ui, rate, premium or sharer fields, which are null until then. The constructor changes
 * static hooks that outlive the test, and Dispose puts them back.
 */
using System.Numerics;
using Engine;
using Game.Tests.Harness;
using Kits.Share;
using Marlow;

namespace Game.Tests.Presentation;

/// <summary>The settings switches, rating and links, and the share offer, on the panels their builders make.</summary>
public sealed class SettingsAndShareTests : IDisposable
{
    private readonly GameHarness h = new();
    /// <summary>
    /// Addresses in the order they were requested; tests compare the whole list, so an extra or
    /// misplaced one fails.
    /// </summary>
    private readonly List<string> opened = new();
    private readonly ScriptedNativeShare sheet = new();
    private UIManager ui = null!;
    private SceneObject rate = null!;
    private PremiumFeaturesManager premium = null!;
    private ScreenshotSharer sharer = null!;

    public SettingsAndShareTests()
    {
        App.UrlOpener = opened.Add;
        Services.Use(share: sheet);
        // Quality is static, so a level left by another test would otherwise decide what the
        // first-launch test sees.
        Quality.SetLevel(Quality.Lowest);
        h.World.Renderer = new HeadlessRenderer();
    }

    public void Dispose()
    {
        App.UrlOpener = null;
        Services.Reset();
        Quality.SetLevel(Quality.Lowest);
        h.Dispose();
    }

    private void Build(bool premiumOn = true)
    {
        Progress.Build(h).Data.CheckFileExist();
        h.Build(() =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            // The capture tests look for this colour: 0.2, 0.4 and 0.6 times 255 give the bytes
            // 51, 102 and 153.
            cam.AddComponent<Camera>().ClearColor = new Color(0.2f, 0.4f, 0.6f);
            new SceneObject("SoundManager").AddComponent<SoundManager>();
            premium = new SceneObject("Premium").AddComponent<PremiumFeaturesManager>();
            premium.enablePremiumFeatures = premiumOn;
            sharer = new SceneObject("ScreenshotSharer").AddComponent<ScreenshotSharer>();
            new SceneObject("AppInfo").AddComponent<AppInfo>();
            ui = new SceneObject("UIManager").AddComponent<UIManager>();
            var canvas = new SceneObject("MainCanvas");
            canvas.AddComponent<Engine.UI.Canvas>();
            ui.mainCanvas = canvas;
            rate = new SceneObject("RateBtn", canvas.Transform);
            ui.rateButton = rate;
            SettingsScreen.Build(ui, canvas.Transform);
            ShareScreen.Build(ui, canvas.Transform);
        });
        h.Step();
    }

    /// <summary>
    /// Asserts that exactly one button of each pair is up, which is why returning the three "on"
    /// buttons is enough. The settings panel must be open, because a refresh leaves a hidden panel
    /// as it was.
    /// </summary>
    private (bool SoundOn, bool MusicOn, bool ShadowOn) Shown()
    {
        ui.RefreshSettingsUI();
        Assert.NotEqual(ui.soundOnBtn!.ActiveSelf, ui.soundOffBtn!.ActiveSelf);
        Assert.NotEqual(ui.musicOnBtn!.ActiveSelf, ui.musicOffBtn!.ActiveSelf);
        Assert.NotEqual(ui.shadowOnBtn!.ActiveSelf, ui.shadowOffBtn!.ActiveSelf);
        return (ui.soundOnBtn.ActiveSelf, ui.musicOnBtn.ActiveSelf, ui.shadowOnBtn.ActiveSelf);
    }

    [Fact]
    public void First_launch_is_plain_and_one_press_turns_shadows_on_for_good()
    {
        Build();
        UIManager.ApplyGraphicsPreference();
        ui.ShowSettingsUI();
        Assert.Equal(Quality.Lowest, Quality.Level);
        Assert.Equal((true, true, false), Shown());

        ui.ToggleShadow();
        Assert.Equal(Quality.Highest, Quality.Level);
        Assert.Equal((true, true, true), Shown());

        // A later launch reads the stored choice.
        Quality.SetLevel(Quality.Lowest);
        // Reads the preferences again from the data folder, so the level can only come back if the
        // toggle was written to disk.
        Preferences.Open(h.DataDir);
        UIManager.ApplyGraphicsPreference();
        Assert.Equal(Quality.Highest, Quality.Level);
        Assert.Equal(1, Preferences.GetInt(UIManager.ShadowPrefKey));
    }

    [Fact]
    public void Each_pair_shows_the_state_its_switch_is_in_and_the_choices_persist()
    {
        Build();
        ui.ShowSettingsUI();
        ui.ToggleSound();
        Assert.Equal((false, true, false), Shown()); // effects off, music on
        // From (false, true, false) this gives (false, false, false), and the sound toggle after
        // it gives (true, false, false), so each switch is seen to move alone.
        ui.ToggleMusic();
        ui.ToggleSound();
        Assert.Equal((true, false, false), Shown());

        Preferences.Open(h.DataDir);
        // The fallback is the opposite of the expected value here and in the next check, so a key
        // that was never stored fails instead of passing by default.
        Assert.Equal(SoundManager.MUSIC_OFF, Preferences.GetInt(SoundManager.MUSIC_PREF_KEY, SoundManager.MUSIC_ON));
        Assert.Equal(SoundManager.SOUND_ON, Preferences.GetInt(SoundManager.SOUND_PREF_KEY, SoundManager.SOUND_OFF));

        // Hidden, the panel is left alone.
        ui.HideSettingsUI();
        // Music was off, so this turns it on, yet the "off" button must stay up because the
        // refresh skips the hidden panel.
        ui.ToggleMusic();
        ui.RefreshSettingsUI();
        Assert.True(ui.musicOffBtn!.ActiveSelf);
    }

    [Fact]
    public void Rating_first_hides_the_button_for_good_and_opens_nothing_on_the_desktop()
    {
        Build();
        // Switched on first so that only the call below can account for the button being hidden.
        rate.SetActive(true);
        ui.RateAppFirst();
        Assert.False(rate.ActiveSelf);
        Assert.Equal(1, Preferences.GetInt(UIManager.RatePrefKey));
        Assert.Empty(opened);

        // The platform is static; the finally block restores it even if the call throws, or later
        // tests would run as Android.
        App.Platform = RuntimePlatform.Android;
        try
        {
            ui.RateApp();
        }
        finally
        {
            App.Platform = RuntimePlatform.Desktop;
        }
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + AppInfo.Instance!.BUNDLE_ID], opened);
    }

    [Fact]
    public void Page_links_open_their_configured_addresses()
    {
        Build();
        ui.OpenFacebookPage();
        ui.OpenTwitterPage();
        ui.LinkTessaly();
        var info = AppInfo.Instance!;
        // Uri puts the expected addresses into the same escaped form as the opened ones, so the
        // comparison doesn't hang on how a configured name is written. The order must match the
        // three calls.
        Assert.Equal(new[] { "https://www.facebook.com/" + info.FACEBOOK_ID, "https://twitter.com/" + info.TWITTER_NAME, Utilities.DeveloperPageLink }
            .Select(u => new Uri(u).AbsoluteUri), opened);
    }

    [Fact]
    public void A_death_is_captured_two_seconds_later_and_the_offer_opens_two_seconds_after_it_is_asked()
    {
        Build();
        var crane = new SceneObject("Player").AddComponent<PlayerController>();
        crane.Die();
        // The two steps bracket the delay: nothing at 1.9 s, a capture by 2.1 s. The share offer
        // is bracketed the same way below, at 1.95 s and 2.05 s.
        h.StepSeconds(1.9f);
        Assert.Null(sharer.CapturedScreenshot);
        h.StepSeconds(0.2f);
        var shot = sharer.CapturedScreenshot;
        Assert.NotNull(shot);
        Assert.Equal((Screen.Width, Screen.Height), (shot!.Width, shot.Height));
        Assert.Equal(new Color32(51, 102, 153, 255), shot.GetPixel(10, 10));

        ui.ShowShareUI();
        h.StepSeconds(1.95f);
        Assert.False(ui.shareUI!.ActiveSelf);
        h.StepSeconds(0.1f);
        Assert.True(ui.shareUI.ActiveSelf);
        Assert.Same(shot, ui.shareUIController!.ImgTex);
        Assert.True(ui.shareUIController.image!.SceneObject.ActiveSelf);
        Assert.False(ui.shareUIController.noImage!.ActiveSelf);

        // A second death captures into the same texture.
        crane.Die();
        h.StepSeconds(2.1f);
        // Being the same object shows that the texture is reused, so anything that holds the first
        // shot will see its pixels replaced by the second.
        Assert.Same(shot, sharer.CapturedScreenshot);
    }

    /// <summary>
    /// The phases cover each position within a display frame, 0 to 1 for two ticks and 0 to 2 for
    /// three, so the capture is tried on ticks that are drawn and on ticks that are not.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    [InlineData(3, 1)]
    [InlineData(3, 2)]
    public void A_window_drawing_once_every_few_ticks_still_captures_a_death_and_keeps_no_capture_texture(int ticksPerDisplayFrame, int phase)
    {
        Build();
        var renderer = (HeadlessRenderer)h.World.Renderer!;
        var crane = new SceneObject("Player").AddComponent<PlayerController>();
        crane.Die();
        h.Step(phase); // where the capture falls among a display frame's ticks
        // A slow window: each display frame runs several ticks and draws after the last only.
        var loop = new TickLoop(h.World);
        // Runs 180 ticks either way, as 90 frames of two or 60 frames of three. At 60 ticks a
        // second that is three seconds, enough to pass the two-second capture delay.
        for (int frame = 0; frame < 3 * 60 / ticksPerDisplayFrame; frame++) loop.Advance(ticksPerDisplayFrame * TickLoop.Tick);
        var shot = sharer.CapturedScreenshot;
        Assert.NotNull(shot);
        Assert.Equal(new Color32(51, 102, 153, 255), shot!.GetPixel(10, 10));
        Assert.Equal(0, h.Count("Screenshot: the capture could not be read back."));
        // A capture texture still held by the renderer here would pile up with each death.
        Assert.Equal(0, renderer.TexturesHeld);
    }

    [Fact]
    public void Sharing_writes_the_picture_into_the_cache_replacing_the_last_one()
    {
        Build();
        var panel = ui.shareUIController!;
        ui.shareUI!.SetActive(true);
        var path = Path.Combine(App.CachePath, "shared_img.png");
        // Two different colours go to the same path, so decoding the second request shows that the
        // first picture was really replaced.
        foreach (var colour in new[] { new Color32(255, 0, 0), new Color32(0, 0, 255) })
        {
            var tex = new Texture2D(8, 4);
            tex.Fill(colour);
            panel.ImgTex = tex;
            panel.Share();
            h.Step();
            var request = sheet.Requests[^1];
            Assert.Equal((path, "Zephra!"), (request.FilePath, request.Subject));
            Assert.StartsWith("https://play.google.com/store/apps/details?id=", request.Text);
            var png = Png.Decode(request.FileBytes);
            Assert.Equal((8, 4, colour), (png.Width, png.Height, png.GetPixel(3, 2)));
        }
        Assert.Equal(2, sheet.Requests.Count);
        Assert.Equal(sheet.Requests[^1].FileBytes, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(App.CachePath, "*shared_img*")); // no temporary file left beside it

        // This format takes the branch that only logs a message, so the request count must stay at
        // two.
        panel._imageType = ImageFormat.GIF;
        panel.Share();
        h.Step();
        Assert.Equal(1, h.Count("Sharing feature requires Pocketry Pro plugin."));
        Assert.Equal(2, sheet.Requests.Count);
    }

    /// <summary>
    /// Each row blocks sharing by one switch alone, so neither can hide a failure of the other.
    /// </summary>
    [Theory]
    [InlineData(false, false)] // premium features off
    [InlineData(true, true)] // sharing disabled
    public void Without_premium_features_or_with_sharing_disabled_nothing_is_captured_or_offered(bool premiumOn, bool disabled)
    {
        Build(premiumOn);
        sharer.disableSharing = disabled;
        new SceneObject("Player").AddComponent<PlayerController>().Die();
        ui.ShowShareUI();
        // Longer than both two-second delays, so a capture or an offer that was merely late would
        // be seen.
        h.StepSeconds(3f);
        Assert.Null(sharer.CapturedScreenshot);
        Assert.False(ui.shareUI!.ActiveSelf);
    }

    [Fact]
    public void Later_copies_of_the_long_lived_pieces_give_way_to_the_first()
    {
        Build();
        PremiumFeaturesManager? p2 = null;
        ScreenshotSharer? s2 = null;
        AppInfo? a2 = null;
        h.Build(() =>
        {
            p2 = new SceneObject("Premium2").AddComponent<PremiumFeaturesManager>();
            s2 = new SceneObject("Sharer2").AddComponent<ScreenshotSharer>();
            a2 = new SceneObject("AppInfo2").AddComponent<AppInfo>();
        });
        Assert.True(p2!.SceneObject.IsDestroyed);
        Assert.True(a2!.SceneObject.IsDestroyed);
        Assert.False(s2!.SceneObject.IsDestroyed); // the sharer's copy goes at the end of the frame
        h.Step();
        Assert.True(s2.SceneObject.IsDestroyed);
        Assert.Same(premium, PremiumFeaturesManager.Instance);
        Assert.Same(sharer, ScreenshotSharer.Instance);
        Assert.Equal(SharedImageType.PNG, sharer.sharedImageFormat);
        Assert.True(premium.SceneObject.SurvivesSceneLoads && sharer.SceneObject.SurvivesSceneLoads);

        premium.enablePremiumFeatures = false;
        Assert.False(PremiumFeaturesManager.IsOn);
        // With the manager gone, IsOn still has to answer false rather than fail on the missing
        // instance.
        SceneObject.DestroyImmediate(premium.SceneObject);
        Assert.False(PremiumFeaturesManager.IsOn);
    }

    /// <summary>
    /// The aspect is width over height. AutoHeight keeps the width: 600 / 2 = 300 high. AutoWidth
    /// keeps the height: 1000 × 0.5 = 500 wide. In the last row 600 / 0.5 = 1200 exceeds the 1000
    /// available, so the height is capped and the width becomes 500.
    /// </summary>
    [Theory]
    [InlineData(ScaleMode.AutoHeight, 600, 1000, 2f, 600, 300)]
    [InlineData(ScaleMode.AutoWidth, 600, 1000, 0.5f, 500, 1000)]
    [InlineData(ScaleMode.AutoHeight, 600, 1000, 0.5f, 500, 1000)] // would stick out: shrunk to fit
    public void The_picture_fits_its_container(ScaleMode mode, float w, float h2, float aspect, float ew, float eh)
    {
        Assert.Equal(new Vector2(ew, eh), ShareUIController.FitSize(new Vector2(w, h2), aspect, mode));
    }
}
