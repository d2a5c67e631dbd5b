using Engine;
using Raylib_cs;
using Zephra.Bench;

namespace Zephra.Desktop;

/// <summary>Runs the frame loop in a resizable portrait window.</summary>
public static class WindowHost
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// Both Enter keys map to the same engine key, so holding either one reports Enter.
    /// </summary>
    private static readonly (KeyboardKey Ray, Key Ours)[] KeyMap =
    {
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2),
    };

    /// <summary>Runs until the window closes, the game quits, an ending signal comes or the frame limit is reached; returns the frames run.</summary>
    public static int Run(World world, string scene, Options options)
    {
        // Before anything talks to X (and before other threads read the environment natively).
        ComposeCache.Use(App.CachePath);
        NativeHeap.Tune();
        // The native libraries the window loads, on a thread of their own while X parses its tables.
        NativePreload.Start();
        Fonts.FindAhead();
        // The icon is pure arithmetic: it is painted on another thread while the window opens, which takes a while.
        var icon = Task.Run(PaintIcon);
        RaylibLog.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(DefaultWidth, DefaultHeight, "Zephra");
        Raylib.SetWindowMinSize(180, 320);
        var (audio, renderer) = OpenAudioBeside(world, () =>
        {
            SetIcon(icon.GetAwaiter().GetResult());
            // Escape is the game's back key, not a way out of the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            return new RaylibRenderer();
        });
        int frames = 0;
        using (audio)
        using (renderer)
        {
            world.Audio.UseBackend(audio);
            world.Renderer = renderer;
            UpdateView(renderer);
            world.LoadSceneNow(scene);
            var loop = new TickLoop(world);
            int appliedFps = int.MinValue;
            while (!Raylib.WindowShouldClose() && !world.QuitRequested && !EndingSignals.Received)
            {
                if (Time.TargetFrameRate != appliedFps)
                {
                    appliedFps = Time.TargetFrameRate;
                    Raylib.SetTargetFPS(appliedFps > 0 ? appliedFps : 60);
                }
                UpdateView(renderer);
                ReadInput(loop.Devices, renderer.View);
                // The logic runs on the fixed tick whatever the display does; a seeded run advances exactly one
                // tick a display frame, so a screenshot at a tick shows what a headless run of that seed shows.
                float elapsed = options.Seed.HasValue ? TickLoop.Tick : Raylib.GetFrameTime();
                // Stop the frame's ticks at the screenshot's tick and at the tick limit, so each lands exactly.
                int limit = int.MaxValue;
                if (options.Screenshot != null && frames < options.AtFrame)
                {
                    limit = options.AtFrame - frames;
                    if (ScreenshotThisFrame(limit, loop.TicksDue(elapsed))) renderer.PendingScreenshot = options.Screenshot;
                }
                if (options.Frames is int most) limit = Math.Min(limit, most - frames);
                frames += loop.Advance(elapsed, limit);
                StartupBenchmark.FrameDone();
                if (options.Frames is int cap && frames >= cap) break;
            }
            world.Renderer = null;
        }
        Raylib.CloseWindow();
        return frames;
    }

    /// <summary>
    /// Opens the audio device on a thread of its own while <paramref name="make"/> makes the renderer on this one:
    /// raylib's audio shares nothing with its window, its messages on that thread are that thread's own (see
    /// <see cref="RaylibLog"/>), and every later audio call comes from this thread once the device is open. What
    /// was made is released again when the other part fails.
    /// </summary>
    private static (RaylibAudio Audio, RaylibRenderer Renderer) OpenAudioBeside(World world, Func<RaylibRenderer> make)
    {
        var opening = Task.Factory.StartNew(() =>
        {
            var audio = new RaylibAudio(world.Dispatcher);
            // Without a device nothing would ever play the clips: their samples (some 8 MiB, most of it music) are
            // then never made at all. With one, they are made on other threads from the moment it is open.
            if (audio.DeviceReady) Marlow.SoundLibrary.MakeAhead();
            return audio;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        RaylibRenderer renderer;
        try
        {
            renderer = make();
        }
        catch
        {
            ((IAsyncResult)opening).AsyncWaitHandle.WaitOne(); // waits without throwing what the opening threw
            if (opening.IsCompletedSuccessfully) opening.Result.Dispose();
            throw;
        }
        try
        {
            return (opening.GetAwaiter().GetResult(), renderer);
        }
        catch
        {
            renderer.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Whether this display frame draws the screenshot's tick: it is <paramref name="ticksToShot"/> ticks away and the
    /// frame runs <paramref name="ticksDue"/> (stopping at the shot's tick, which it then draws). A slow frame that
    /// runs several ticks reaches it as surely as one that runs the last one alone.
    /// </summary>
    public static bool ScreenshotThisFrame(int ticksToShot, int ticksDue) => ticksToShot >= 1 && ticksDue >= ticksToShot;

    // The game's own icon at the sizes a taskbar, a title bar and a switcher pick from.
    private static Engine.Texture2D[] PaintIcon() => [.. new[] { 16, 32, 48, 64, 128 }.Select(Marlow.AppIcon.Paint)];

    // The window system copies the images.
    private static unsafe void SetIcon(Engine.Texture2D[] icon)
    {
        var images = new Image[icon.Length];
        for (int i = 0; i < icon.Length; i++)
        {
            var art = icon[i];
            var image = Raylib.GenImageColor(art.Width, art.Height, Raylib_cs.Color.Blank);
            var pixels = (byte*)image.Data;
            // Textures keep the bottom row first; images the top one.
            for (int y = 0; y < art.Height; y++)
            {
                for (int x = 0; x < art.Width; x++)
                {
                    var c = art.GetPixel(x, art.Height - 1 - y);
                    var p = pixels + (y * art.Width + x) * 4;
                    p[0] = c.R;
                    p[1] = c.G;
                    p[2] = c.B;
                    p[3] = c.A;
                }
            }
            images[i] = image;
        }
        fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        foreach (var image in images) Raylib.UnloadImage(image);
    }

    private static void UpdateView(RaylibRenderer renderer)
    {
        var view = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        renderer.View = view;
        Screen.SetSize(view.Width, view.Height);
    }

    private static void ReadInput(InputFrame input, Letterbox view)
    {
        input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.PointerPosition = view.ToView(Raylib.GetMousePosition());
        input.Wheel = Raylib.GetMouseWheelMove();
        input.KeysHeld.Clear();
        foreach (var (ray, ours) in KeyMap)
            if (Raylib.IsKeyDown(ray)) input.KeysHeld.Add(ours);
        // The first gamepad: the bottom face button drops, the right one goes back.
        if (Raylib.IsGamepadAvailable(0))
        {
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceDown)) input.KeysHeld.Add(Key.PadA);
            if (Raylib.IsGamepadButtonDown(0, GamepadButton.RightFaceRight)) input.KeysHeld.Add(Key.PadB);
        }
        input.Typed.Clear();
        // Each call takes one character off raylib's queue and 0 means empty, so this drains all
        // typing since the last frame. Control codes below 32 are dropped, as are code points
        // above 0xFFFF, which don't fit in one char: 65 adds 'A', 0x1F600 adds nothing.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 32 && ch <= 0xFFFF) input.Typed.Add((char)ch);
    }
}
