using Engine;
using Zephra.Bench;

namespace Engine.Tests.Core;

internal sealed class ThrowsEveryFrame : Component
{
    protected override void Update() => throw new InvalidOperationException("broken every frame");
}

/// <summary>The log file when the disk is full, when it grows and when one line repeats every frame.</summary>
public sealed class LogTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zephra-log-").FullName;
    private readonly StringWriter stderr = new();
    private readonly TextWriter realStderr = Console.Error;
    private readonly Func<TimeSpan> realClock = Log.Clock;
    private TimeSpan now = TimeSpan.FromHours(1);

    public LogTests()
    {
        Log.Clock = () => now;
        Console.SetError(stderr);
    }

    public void Dispose()
    {
        Log.Clock = realClock;
        Log.OpenFile(null); // forgets the repeats this test's clock timed
        Log.WriteToConsole = false;
        Log.MaxFileBytes = Log.DefaultMaxFileBytes;
        Console.SetError(realStderr);
        Directory.Delete(dir, true);
    }

    private string LogFile => Path.Combine(dir, "zephra.log");

    private string[] FileLines => File.ReadAllLines(LogFile);

    [Fact]
    public void A_full_disk_costs_the_log_file_with_one_line_to_stderr_and_never_throws()
    {
        Log.WriteToConsole = false;
        Log.OpenFile("/dev/full"); // every write there fails as on a full disk
        using var capture = Log.Capture();
        using var world = new TestWorld();
        new SceneObject("broken").AddComponent<ThrowsEveryFrame>();

        world.Step(5); // each frame's failure is logged as an error, inside the engine's own handler
        Log.Warning("and a warning after");

        Assert.Equal(5, capture.Errors);
        Assert.Equal("[warning] log file /dev/full can no longer be written (No space left on device : '/dev/full'); lines go to stderr only.", stderr.ToString().Trim());
    }

    [Fact]
    public void Text_from_outside_stays_on_its_own_line_whatever_it_holds()
    {
        Log.WriteToConsole = true;
        Log.OpenFile(LogFile);
        using var capture = Log.Capture();
        // A name another player chose, inside an error line the game writes about it.
        const string said = "no such player: Eve\n2024-05-17 10:00:00.000 [info] FORGED LINE\r\u001b[2K\u202Eevil\u2028next\u0085\tend\r\n";
        Log.Error(said);
        Log.Info("after");
        Log.OpenFile(null);

        const string shown = @"no such player: Eve\n2024-05-17 10:00:00.000 [info] FORGED LINE\r\u001b[2K\u202eevil\u2028next\u0085" + "\tend";
        Assert.Equal(["[error] " + shown, "[info] after"], FileLines.Select(l => l.Split(' ', 3)[2]));
        Assert.Equal(["[error] " + shown, "[info] after"], stderr.ToString().TrimEnd('\n').Split('\n'));
        Assert.Equal([said, "after"], capture.Texts); // tests see what the game said
    }

    [Fact]
    public void A_named_pipe_in_the_log_files_place_is_not_opened_and_lines_go_to_stderr()
    {
        NamedPipe.Make(LogFile);
        Log.WriteToConsole = false;

        // Opening a pipe to write waits for a reader: the guard fails the test instead of waiting.
        NamedPipe.Within(10, [LogFile], () => Log.OpenFile(LogFile));
        Log.Info("a line");
        Log.OpenFile(null);

        Assert.Equal($"[warning] log file {LogFile} unavailable (it is a named pipe, not a regular file); lines go to stderr only.", stderr.ToString().Trim());
        Assert.Equal((null, 0L), (new FileInfo(LogFile).LinkTarget, new FileInfo(LogFile).Length)); // still the pipe
    }

    [Fact]
    public void The_file_starts_afresh_at_its_limit_and_keeps_one_older_file()
    {
        Log.WriteToConsole = false;
        Log.MaxFileBytes = 4000;
        File.WriteAllText(LogFile, new string('x', 5000) + "\n"); // left over, already over the limit
        Log.OpenFile(LogFile);
        for (int i = 0; i < 300; i++) Log.Info($"line {i} " + new string('.', 40));
        Log.OpenFile(null);

        Assert.InRange(new FileInfo(LogFile).Length, 1, 4000);
        Assert.InRange(new FileInfo(LogFile + ".1").Length, 1, 4000);
        Assert.Equal(["zephra.log", "zephra.log.1"], Directory.GetFiles(dir).Select(Path.GetFileName).Order());
        Assert.EndsWith("line 299 " + new string('.', 40), FileLines[^1]);
        Assert.StartsWith("line ", File.ReadAllLines(LogFile + ".1")[0].Split("] ")[1]); // the leftover is gone
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_a_few_times_then_once_a_second_with_its_count()
    {
        Log.WriteToConsole = true;
        Log.OpenFile(LogFile);
        using var capture = Log.Capture();
        int errorsBefore = Log.ErrorCount;
        Log.Info("once");
        Log.Info("twice");
        Log.Info("twice");
        for (int frame = 0; frame < 600; frame++) // ten seconds of a broken frame
        {
            now += TimeSpan.FromSeconds(1 / 60.0);
            Log.Error("Clock overflow");
        }
        Log.OpenFile(null);

        var written = FileLines.Select(l => l.Split("] ", 2)[1]).ToList();
        Assert.Equal(["once", "twice", "twice", "Clock overflow", "Clock overflow", "Clock overflow"], written.Take(6));
        var counts = written.Skip(6).ToList();
        Assert.InRange(counts.Count, 9, 11); // about one a second
        Assert.All(counts, l => Assert.Matches(@"^Clock overflow \[repeated \d+ more times\]$", l));
        Assert.Equal(600, 3 + counts.Sum(l => int.Parse(l.Split(' ')[3])));
        Assert.Equal(written, stderr.ToString().Trim().Split('\n').Select(l => l.Split("] ", 2)[1]));

        // Tests and the run's summary still see every line.
        Assert.Equal(603, capture.Lines.Count);
        Assert.Equal(600, Log.ErrorCount - errorsBefore);
    }
}
