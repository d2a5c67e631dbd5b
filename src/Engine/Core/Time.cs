using System.Diagnostics;

namespace Engine;

/// <summary>Frame and game time of the running world, in seconds.</summary>
public static class Time
{
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static float deltaTime;

    /// <summary>Seconds the current frame advances game time by; the fixed step length inside a fixed step.</summary>
    public static float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Seconds of game time since the world started (at the start of the current frame).</summary>
    public static float GameTime { get; private set; }

    /// <summary>Game time of the last fixed step.</summary>
    public static float FixedTime { get; internal set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Length of one fixed (physics) step: 0.02 s unless changed.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the loop will simulate, so a stall does not teleport anything.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Frames per second the window asks for; −1 or 0 means the platform's default (60 here).</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool InFixedStep { get; internal set; }

    /// <summary>Wall-clock seconds since the process started (for diagnostics, never for game rules).</summary>
    public static double RealtimeSinceStartup => Clock.Elapsed.TotalSeconds;

    /// <summary>Puts the clocks where a recording found them, so a replayed stretch reads the same times.</summary>
    public static void Resume(float gameTime, float fixedTime)
    {
        GameTime = gameTime;
        FixedTime = fixedTime;
    }

    internal static void Reset()
    {
        deltaTime = 0;
        GameTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 0.1f;
        TargetFrameRate = 60;
        InFixedStep = false;
    }

    internal static void BeginFrame(float dt)
    {
        FrameCount++;
        deltaTime = dt;
        GameTime += dt;
    }
}
