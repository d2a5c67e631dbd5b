/*
 * Turns the command-line arguments into one immutable record that the rest of the program reads.
 * Parse walks the arguments with a single index; its local functions move that index past the
 * values they consume, and each recognised switch replaces the record with a changed copy.
 * Mistakes surface as ArgumentException, which Program.Main prints together with Usage before it
 * exits with 2. Parse checks syntax, number ranges and one conflicting pair; whether a scene,
 * folder or file can be used is found out later by the code that needs it.
 */
using System.Globalization;

namespace Zephra.Desktop;

/// <summary>The command line: see README for each switch.</summary>
public sealed record Options
{
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>
    /// Null means no seed was given, which keeps 0 and negative numbers usable as seeds.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// When this is null, a benchmark other than the startup probe, or a watched replay, gets a
    /// temporary folder that Main removes afterwards.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public int AtFrame { get; init; } = 1;
    public bool Autoplay { get; init; }
    public float? Skill { get; init; }
    /// <summary>
    /// Null starts the scene whose BuildIndex is 0. An unknown name is refused only once the world
    /// has registered its scenes.
    /// </summary>
    public string? Scene { get; init; }
    public string? Bench { get; init; }
    public int? BenchCount { get; init; }
    public int? Jobs { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Null when the switch is absent; Parse never stores an empty list.
    /// </summary>
    public IReadOnlyList<string>? Verify { get; init; }
    public bool Daily { get; init; }
    public bool Version { get; init; }
    public bool Verbose { get; init; }
    /// <summary>
    /// Main passes this flag as the install argument, so it wins if the uninstall switch is given
    /// too.
    /// </summary>
    public bool InstallDesktopEntry { get; init; }
    public bool UninstallDesktopEntry { get; init; }
    public string? ExportDesktopEntry { get; init; }
    public string? Replay { get; init; }
    public bool VerifyWorker { get; init; }
    public string? Server { get; init; }
    public bool UntilEmpty { get; init; }

    /// <summary>
    /// Goes to standard output for --help and to standard error after a mistake. Nothing ties it to
    /// the switch in Parse, so a new option has to be added in both places.
    /// </summary>
    public const string Usage = """
        usage: zephra [options]
          --headless            run without a window at a fixed 1/60 s frame, as fast as possible
          --frames N            stop after N frames
          --seed S              seed the shared random generator; a seeded window run
                                also steps a fixed 1/60 s a frame, so it replays exactly
          --data-dir D          keep the game's data in folder D (also ZEPHRA_DATA_DIR)
          --screenshot FILE     write a PNG of the window ...
          --at-frame N          ... after drawing frame N (default 1)
          --autoplay            let a bot play
          --skill K             the bot's aim, 0 (wild) to 1 (sharp); default 0.35
          --scene NAME          start in the named scene instead of the game
          --bench NAME [N]      run a benchmark and print its figures (physics, render, tower,
                                round, startup, view, pace, fuzz, fuzz-files, kill); N cases for fuzz
                                (default 1000), fuzz-files (default 1000) and kill (default 300),
                                N misses for view (default 300; --skill sets its bot, 0.95),
                                N rounds a skill for pace (default 12; --seed the first, 1)
          --jobs J              rounds the pace benchmark plays at once, each in its own process
          --verify FILE...      play each replay file again headless and print one JSON line
                                per file; exit 0 only if every file is ok
          --daily               play today's tower: the normal round on the seed of the UTC day,
                                the same for every player, posted to the day's board
          --verbose             let the service log reach the terminal (otherwise only
                                warnings and errors do; zephra.log has every line)
          --install-desktop-entry    add Zephra to the desktop's menu (Linux: the .desktop
                                entry and icons under $XDG_DATA_HOME)
          --uninstall-desktop-entry  take them out again
          --export-desktop-entry DIR write the entry and the icons into DIR (for packaging)
          --version             print the version and the commit it was built from
          --replay FILE         watch a replay file in the window (Space: faster, Escape: close)
          --verify-worker       take the replays a zephra-server (--server URL) has waiting,
                                play each again as --verify does and report the verdict; the
                                worker key comes from ZEPHRA_WORKER_KEY; --until-empty stops
                                when the queue has nothing left for this build
          --help                show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the user on a mistake.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advancing the loop's own index keeps a value from being read again as an option: in
            // "--frames 60 --headless", i goes from 0 to 1 here and the loop continues at 2. The
            // value is taken whatever it looks like, so "--seed -5" works.
            string Next() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{a} needs a value");
            int NextInt()
            {
                // Kept in a variable because the error message quotes it, and a second call to
                // Next would consume another argument.
                var v = Next();
                return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException($"{a} needs a whole number, not '{v}'");
            }
            // A whole number right after the benchmark's name is its count of cases.
            int? OptionalCount()
            {
                // Only plain digits count, and the argument is looked at before it is consumed.
                // After "--bench fuzz", "500" becomes the count, while "--seed" stays for the
                // loop. "0" is consumed and then refused by Positive.
                if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
                i++;
                return Positive(n, a);
            }
            // Every argument up to the next option is a file.
            List<string> Files()
            {
                // Only a leading "--" ends the list, so a shell-expanded run of names is taken
                // whole, and "-h" in it would be a file name.
                var files = new List<string>();
                while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) files.Add(args[++i]);
                return files.Count > 0 ? files : throw new ArgumentException($"{a} needs at least one file");
            }
            // A repeated switch overwrites its earlier value. Initialisers run in written order,
            // which --bench relies on: Next must take the name before OptionalCount looks at what
            // follows.
            o = a switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Positive(NextInt(), a) },
                "--seed" => o with { Seed = NextInt() },
                "--data-dir" => o with { DataDir = Next() },
                "--screenshot" => o with { Screenshot = Next() },
                "--at-frame" => o with { AtFrame = Positive(NextInt(), a) },
                "--autoplay" => o with { Autoplay = true },
                "--skill" => o with { Skill = Fraction(Next(), a) },
                "--scene" => o with { Scene = Next() },
                "--bench" => o with { Bench = Next(), BenchCount = OptionalCount() },
                "--jobs" => o with { Jobs = Positive(NextInt(), a) },
                "--verify" => o with { Verify = Files() },
                "--daily" => o with { Daily = true },
                "--verbose" => o with { Verbose = true },
                "--install-desktop-entry" => o with { InstallDesktopEntry = true },
                "--uninstall-desktop-entry" => o with { UninstallDesktopEntry = true },
                "--export-desktop-entry" => o with { ExportDesktopEntry = Next() },
                "--version" => o with { Version = true },
                "--replay" => o with { Replay = Next() },
                "--verify-worker" => o with { VerifyWorker = true },
                "--server" => o with { Server = Next() },
                "--until-empty" => o with { UntilEmpty = true },
                "--help" or "-h" => o with { Help = true },
                _ => throw new ArgumentException($"unknown option '{a}'"),
            };
        }
        // Checked after the loop so that the order of the two switches does not matter.
        if (o.Replay != null && o.Headless) throw new ArgumentException("--replay needs the window (--verify plays a replay headless)");
        return o;
    }

    /// <summary>
    /// The invariant culture makes "0.35" parse the same on every system. "NaN" parses as a float
    /// but fails both comparisons, so it is refused like 1.5.
    /// </summary>
    private static float Fraction(string v, string name) =>
        float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && f >= 0 && f <= 1
            ? f
            : throw new ArgumentException($"{name} needs a number from 0 to 1, not '{v}'");

    /// <summary>
    /// Returns the number unchanged so it can sit inside an initialiser; "--frames 0" ends as
    /// "--frames must be at least 1".
    /// </summary>
    private static int Positive(int n, string name) => n > 0 ? n : throw new ArgumentException($"{name} must be at least 1");
}
