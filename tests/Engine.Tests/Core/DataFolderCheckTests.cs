using Engine;
using Zephra.Bench;

namespace Engine.Tests.Core;

/// <summary>The data folder and the files the engine keeps there, when they are not what they should be.</summary>
public sealed class DataFolderCheckTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("zephra-folder-").FullName;

    public DataFolderCheckTests() => Log.WriteToConsole = false;

    // The real probe, kept before a test puts its own in place.
    private static readonly Func<string, Exception?> RealProbe = App.WriteProbe;

    public void Dispose()
    {
        App.WriteProbe = RealProbe;
        App.Configure(Path.Combine(Path.GetTempPath(), "zephra-tests", "after-folder-tests"));
        Directory.Delete(dir, true);
    }

    private string Prefs => Path.Combine(dir, Preferences.FileName);

    private string[] KeptAside(string name) => Directory.GetFiles(dir, name + ".corrupt-*");

    public static TheoryData<string, string> DamagedPreferences => new()
    {
        // what the file holds; what the warning must say
        { """{"MusicPreference": 0, "MusicPreference": 1}""", "Duplicate property 'MusicPreference'" },
        { """{"MusicPreference": 0""", "prefs.json is damaged" },
        { "[0, 1]", "does not hold one JSON object" },
        { "\0\u00ff\u00fe garbage", "prefs.json is damaged" },
    };

    [Theory]
    [MemberData(nameof(DamagedPreferences))]
    public void A_damaged_preferences_file_is_kept_aside_with_one_warning_and_the_defaults_apply(string content, string warning)
    {
        File.WriteAllText(Prefs, content);
        using var log = Log.Capture();
        App.Configure(dir);

        Assert.Equal(1, Preferences.GetInt("MusicPreference", 1));
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("prefs.json ", line.Text);
        Assert.Contains(warning, line.Text);
        Assert.Equal(content, File.ReadAllText(Assert.Single(KeptAside(Preferences.FileName))));

        // The next change writes a new file beside the kept copy.
        Preferences.SetInt("shadow", 1);
        Preferences.Open(dir);
        Assert.Equal(1, Preferences.GetInt("shadow"));
        Assert.Single(KeptAside(Preferences.FileName));
    }

    [Theory]
    [InlineData("\"high\"", "is not a number")]
    [InlineData("1e400", "too large a number")]
    [InlineData("3000000000", "too large for a whole number")]
    [InlineData("[1]", "is not a number")]
    public void A_value_of_the_wrong_kind_reads_as_the_default_with_one_warning_naming_its_key(string value, string problem)
    {
        File.WriteAllText(Prefs, $$"""{"shadow": {{value}}, "MusicPreference": 0}""");
        using var log = Log.Capture();
        App.Configure(dir);

        Assert.Equal(0, Preferences.GetInt("shadow"));
        Assert.Equal(0, Preferences.GetInt("shadow")); // read every frame by some screens: still one warning
        Assert.Equal(0, Preferences.GetInt("MusicPreference", 1));
        var line = Assert.Single(log.Lines);
        Assert.StartsWith("prefs.json: \"shadow\" ", line.Text);
        Assert.Contains(problem, line.Text);
        Assert.Empty(KeptAside(Preferences.FileName)); // the file is whole; the other values still count
    }

    public static TheoryData<string, string> NotFiles => new()
    {
        // what takes the file's place; what the warning says it is
        { "pipe", "a named pipe" },
        { "link", "a link" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public void Only_a_regular_file_is_read_a_pipe_or_a_link_in_its_place_is_refused_unopened_and_never_written_through(string kind, string what)
    {
        var target = Path.Combine(dir, "elsewhere.json");
        File.WriteAllText(target, """{"MusicPreference": 0}""");
        if (kind == "pipe") NamedPipe.Make(Prefs);
        else File.CreateSymbolicLink(Prefs, target);
        using var log = Log.Capture();

        // A pipe nobody writes to would hold its reader for ever: the guard fails the test instead.
        NamedPipe.Within(10, [Prefs], () => App.Configure(dir));
        Assert.Equal(1, Preferences.GetInt("MusicPreference", 1));
        Assert.Null(NamedPipe.Within(10, [Prefs], () => DataFile.ReadText(Prefs))); // any reader of the folder's files, again
        Preferences.SetInt("shadow", 1);
        Assert.Equal(1, Preferences.GetInt("shadow")); // kept for this run

        // One warning, however often the file is read.
        var warning = Assert.Single(log.Lines, l => l.Text.StartsWith("prefs.json ", StringComparison.Ordinal));
        Assert.Equal((LogLevel.Warning, $"prefs.json could not be read (it is {what}, not a regular file); going on without it."), (warning.Level, warning.Text));
        // Still in its place: the pipe empty and no file, the link pointing where it did.
        var left = new FileInfo(Prefs);
        if (kind == "pipe") Assert.Equal((null, 0L), (left.LinkTarget, left.Length));
        else Assert.Equal(target, left.LinkTarget);
        Assert.Equal("""{"MusicPreference": 0}""", File.ReadAllText(target));
        Assert.Empty(KeptAside(Preferences.FileName));
    }

    [Fact]
    public void A_data_folder_that_is_a_file_or_lies_under_one_cannot_be_used()
    {
        var file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "not a folder");

        var e = Assert.Throws<DataFolderException>(() => App.Configure(file));
        Assert.Equal($"cannot use {file} as the data folder: it is a file", e.Message);
        e = Assert.Throws<DataFolderException>(() => App.Configure(Path.Combine(file, "zephra")));
        Assert.Equal($"cannot use {Path.Combine(file, "zephra")} as the data folder: {file} is a file", e.Message);
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_said_once_and_nothing_is_written_there()
    {
        // Tests run as root, for whom permissions do not stop a write: the probe says what the folder would.
        var asked = new List<string>();
        App.WriteProbe = folder =>
        {
            asked.Add(folder);
            return new IOException("Read-only file system", 30);
        };
        using var log = Log.Capture();
        App.Configure(dir, openLog: true);

        Assert.False(App.DataFolderWritable);
        Assert.Equal([dir], asked);
        var line = Assert.Single(log.Lines);
        Assert.Equal((LogLevel.Warning, $"The data folder {dir} cannot be written (Read-only file system); the game runs without saving anything."), (line.Level, line.Text));

        Preferences.SetInt("shadow", 1);
        Assert.Equal(1, Preferences.GetInt("shadow")); // kept for this run
        Assert.Equal(32, App.DeviceUniqueIdentifier.Length);
        Log.Info("a line for no file");
        Assert.Equal(["cache"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));

        App.WriteProbe = RealProbe;
        App.Configure(dir);
        Assert.True(App.DataFolderWritable);
    }

    [Fact]
    public void A_data_folder_full_at_start_stays_writable_and_preferences_tell_a_run_of_failed_writes_once()
    {
        App.WriteProbe = _ => new IOException("No space left on device", 28);
        using var log = Log.Capture();
        App.Configure(dir, openLog: true);
        Assert.True(App.DataFolderWritable);
        Assert.Equal("No space left on device", App.DataFolderFull);
        Assert.Empty(log.Lines); // the game says it, as its saves fail

        bool full = true;
        AtomicFile.BeforeRename = _ =>
        {
            if (full) throw new IOException("No space left on device", 28);
        };
        try
        {
            for (int i = 0; i < 3; i++) Preferences.SetInt("shadow", i);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
            full = false;
            Preferences.SetInt("shadow", 7);
            full = true;
            Preferences.SetInt("shadow", 8);
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
        Preferences.Open(dir);
        Assert.Equal(7, Preferences.GetInt("shadow"));

        App.WriteProbe = _ => new IOException("Read-only file system", 30);
        App.Configure(dir);
        Assert.False(App.DataFolderWritable);
        Assert.Null(App.DataFolderFull);
    }

    [Fact]
    public void Storing_a_preference_unchanged_writes_nothing_unless_the_last_write_failed()
    {
        App.Configure(dir);
        int writes = 0;
        bool full = false;
        AtomicFile.BeforeRename = _ =>
        {
            writes++;
            if (full) throw new IOException("No space left on device", 28);
        };
        try
        {
            Preferences.SetInt("shadow", 1);
            Preferences.SetInt("shadow", 1);
            Preferences.SetFloat("volume", 0.5f);
            Preferences.SetFloat("volume", 0.5f);
            Assert.Equal(2, writes);

            full = true;
            Preferences.SetInt("shadow", 2);
            full = false;
            Preferences.SetInt("shadow", 2); // the failed write is tried again, though the value held is the same
            Assert.Equal(4, writes);

            // Values read back from the file compare as the same values.
            Preferences.Open(dir);
            Assert.Equal(2, Preferences.GetInt("shadow"));
            Assert.Equal(0.5f, Preferences.GetFloat("volume"));
            Preferences.SetInt("shadow", 2);
            Preferences.SetFloat("volume", 0.5f);
            Assert.Equal(4, writes);
        }
        finally
        {
            AtomicFile.BeforeRename = null;
        }
    }

    [Fact]
    public void The_write_probe_tries_a_real_write_and_leaves_nothing_behind()
    {
        Assert.Null(RealProbe(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        // Even root cannot make a file here, so this shows the probe writes rather than reads permissions.
        Assert.NotNull(RealProbe("/proc/self"));
        Assert.NotNull(RealProbe(Path.Combine(dir, "missing")));
    }
}
