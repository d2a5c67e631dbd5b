/*
 * Runs the game's entry point inside the test process with bad arguments and compares the exit
 * code and the error text with what a user should see. Each test gets its own temporary folder and
 * a StringWriter in place of the console's error stream. Run returns all that was captured so far,
 * so a test with several runs clears the writer between them. The console, the environment
 * variable and the write probe belong to the whole process, which is why the class joins the
 * in-process collection.
 */
using Engine;
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>The command line's mistakes about where to write: one clear line and exit code 2, before any window.</summary>
[Collection(GameInProcess.Name)]
public sealed class CommandLineTests : IDisposable
{
    private static readonly Func<string, Exception?> RealProbe = App.WriteProbe;

    private readonly string dir = Directory.CreateTempSubdirectory("zephra-cli-").FullName;
    private readonly StringWriter stderr = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the console's real
    /// stream before it is replaced.
    /// </summary>
    private readonly TextWriter realStderr = Console.Error;

    public CommandLineTests()
    {
        // The tests compare the error text exactly, so a log line among the messages would make
        // them fail.
        Log.WriteToConsole = false;
        Console.SetError(stderr);
    }

    /// <summary>
    /// Runs after each test, as xUnit makes a new instance for every one, so a redirected console
    /// or a set variable does not reach the next.
    /// </summary>
    public void Dispose()
    {
        Console.SetError(realStderr);
        Environment.SetEnvironmentVariable("ZEPHRA_DATA_DIR", null);
        App.WriteProbe = RealProbe;
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Inside this class the name File means this helper, hence the full System.IO.File below.
    /// </summary>
    private string File(string name)
    {
        var path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, "a file");
        return path;
    }

    private (int Code, string Said) Run(params string[] args)
    {
        int code = Program.Main(args);
        return (code, stderr.ToString());
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_lies_under_one_is_refused_with_one_line()
    {
        var file = File("taken");
        Assert.Equal((2, $"zephra: cannot use {file} as the data folder: it is a file\n"), Run("--headless", "--frames", "1", "--data-dir", file));
        stderr.GetStringBuilder().Clear();
        // The path itself does not exist here; the message must name the parent that is in the
        // way.
        Assert.Equal((2, $"zephra: cannot use {file}/zephra as the data folder: {file} is a file\n"), Run("--headless", "--data-dir", file + "/zephra"));
    }

    [Fact]
    public void The_data_folder_from_the_environment_is_checked_the_same_way()
    {
        var file = File("from-env");
        // No --data-dir is passed below, so the variable alone decides the folder.
        Environment.SetEnvironmentVariable("ZEPHRA_DATA_DIR", file);
        Assert.Equal((2, $"zephra: cannot use {file} as the data folder: it is a file\n"), Run("--headless", "--frames", "1"));
    }

    [Fact]
    public void A_screenshot_into_a_folder_that_is_missing_or_cannot_be_written_is_refused_before_the_window_opens()
    {
        var missing = Path.Combine(dir, "no-such-folder");
        // The data folder is a usable one, which leaves the screenshot's path as the only thing to
        // refuse.
        Assert.Equal((2, $"zephra: cannot write the screenshot to {missing}/shot.png: the folder {missing} does not exist\n"),
            Run("--screenshot", missing + "/shot.png", "--data-dir", dir));
        Assert.False(Directory.Exists(missing)); // and nothing made it

        // Tests run as root, whom permissions do not stop: the probe says what a read-only folder would.
        stderr.GetStringBuilder().Clear();
        App.WriteProbe = _ => new IOException("Read-only file system", 30);
        Assert.Equal((2, $"zephra: cannot write the screenshot to {dir}/shot.png: the folder {dir} cannot be written (Read-only file system)\n"),
            Run("--screenshot", dir + "/shot.png", "--data-dir", dir));

        stderr.GetStringBuilder().Clear();
        // The replaced probe would still report a failure, yet the expected message is about the
        // folder, so that check has to win.
        Assert.Equal((2, $"zephra: cannot write the screenshot to {dir}: it is a folder\n"), Run("--screenshot", dir, "--data-dir", dir));
    }

    [Fact]
    public void A_benchmark_name_may_be_followed_by_how_many_cases_to_run()
    {
        // The "is var" pattern always matches; it only names the parsed options, so that one parse
        // fills the whole tuple.
        Assert.Equal(("fuzz-files", (int?)300), Options.Parse(["--bench", "fuzz-files", "300", "--seed", "4"]) is var o ? (o.Bench, o.BenchCount) : default);
        Assert.Null(Options.Parse(["--bench", "physics", "--headless"]).BenchCount);
        Assert.Equal(("pace", (int?)5, (int?)2), Options.Parse(["--bench", "pace", "5", "--jobs", "2"]) is var p ? (p.Bench, p.BenchCount, p.Jobs) : default);
        Assert.Throws<ArgumentException>(() => Options.Parse(["--bench", "pace", "--jobs", "0"]));
        // A word that is no number is not taken as the count but read as an option of its own.
        // Tuple parts are evaluated left to right, so Main has run before its output is read.
        Assert.Equal((2, "zephra: unknown option 'many'\n"), (Program.Main(["--bench", "fuzz-files", "many"]), stderr.ToString().Split('\n')[0] + "\n"));
    }

    [Fact]
    public void A_replay_to_watch_that_is_no_replay_or_asks_for_no_window_is_refused_before_the_window_opens()
    {
        var junk = File("junk.zreplay");
        var missing = Path.Combine(dir, "missing.zreplay");
        var cases = new[]
        {
            (new[] { "--replay", junk, "--data-dir", dir }, $"zephra: cannot watch {junk}: not a replay"),
            (new[] { "--replay", missing, "--data-dir", dir }, $"zephra: cannot watch {missing}: Could not find file '{missing}'."),
            (new[] { "--replay", junk, "--headless" }, "zephra: --replay needs the window (--verify plays a replay headless)"),
        };
        foreach (var (args, said) in cases)
        {
            stderr.GetStringBuilder().Clear();
            Assert.Equal((2, said), (Program.Main(args), stderr.ToString().Split('\n')[0]));
        }
        // The folder was also given as the data folder, so a run that got past the check could
        // have left files here.
        Assert.Equal(["junk.zreplay"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName)); // nothing made in the folder
    }
}
