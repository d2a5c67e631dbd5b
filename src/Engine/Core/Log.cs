namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line of the log as a test captures it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The debug log: info, warning and error lines to stderr and to "zephra.log" in the data folder.
/// Tests capture lines with <see cref="Capture"/>. Never pass a secret to it. Writing a line never throws: a log
/// file that cannot be written is dropped with one line to stderr. The file is kept under
/// <see cref="MaxFileBytes"/> by starting afresh and keeping the one before as "zephra.log.1". A line repeated more
/// than <see cref="FoldAfter"/> times within <see cref="FoldWindow"/> is folded: its further copies are counted and
/// written as one line with the count when the window ends, so an error raised every frame cannot fill the disk.
/// Every line is written as one line: control characters in its text (line breaks, terminal escapes) and the
/// characters that reorder or break text on screen are written as escapes ("\n", "\u001b"), so text from outside
/// (a player's name, a message, an error a server sent) can neither forge lines nor hide them. Captures see every
/// line as the game said it.
/// </summary>
public static class Log
{
    /// <summary>The size at which the log file starts afresh (the one before is kept).</summary>
    public const long DefaultMaxFileBytes = 5L * 1024 * 1024;

    /// <summary>A line written more than <see cref="FoldAfter"/> times within this long is folded.</summary>
    public static readonly TimeSpan FoldWindow = TimeSpan.FromSeconds(1);

    /// <summary>How many copies of one line a window writes before it only counts them.</summary>
    public const int FoldAfter = 3;

    private static readonly object Gate = new();
    private static readonly List<List<LogLine>> Captures = new();
    private static readonly Dictionary<LogLine, Repeats> Recent = new();
    private static readonly System.Diagnostics.Stopwatch Watch = System.Diagnostics.Stopwatch.StartNew();
    private static StreamWriter? file;
    private static string? filePath;
    private static long fileBytes;
    private static TimeSpan lastSweep;

    /// <summary>Error lines written since the process started (the headless summary reports it); folded repeats count.</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Lines go to stderr unless turned off (tests turn it off to keep their output readable).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console; everything goes to the file.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The size at which the log file starts afresh; tests set a small one.</summary>
    public static long MaxFileBytes { get; set; } = DefaultMaxFileBytes;

    /// <summary>Where the folding of repeats reads the time; tests set their own clock.</summary>
    internal static Func<TimeSpan> Clock { get; set; } = () => Watch.Elapsed;

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Outside text made safe for one log line: control characters (line breaks, escapes) and the characters that
    /// reorder text on screen become '?', so a message from outside cannot forge or hide lines.
    /// </summary>
    public static string Printable(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (!text.Any(IsUnprintable)) return text;
        return string.Create(text.Length, text, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++) span[i] = IsUnprintable(source[i]) ? '?' : source[i];
        });
    }

    private static bool IsUnprintable(char c) => char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    // What a line may not hold as it stands: what IsUnprintable names, and the Unicode line and paragraph breaks;
    // a tab is only a wide space.
    private static bool NeedsEscape(char c) => c != '\t' && (IsUnprintable(c) || c is '\u2028' or '\u2029');

    /// <summary>The text as one line of the log: see the class summary.</summary>
    internal static string OneLine(string text)
    {
        text = text.TrimEnd('\r', '\n'); // a report that ends its last line breaks nothing
        int first = -1;
        for (int i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                first = i;
                break;
            }
        }
        if (first < 0) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) sb.Append(c);
            else if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else sb.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>Sends lines to a log file (appending); null closes it, after writing the counts still held back.</summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            FlushAllRepeats();
            lastSweep = Clock();
            CloseFile();
            filePath = path;
            if (path == null) return;
            try
            {
                OwnerOnly.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
                // Opening a named pipe to write waits until something reads it; a link writes wherever it points.
                // A device is let be: writing to one does not wait (a test's full disk is /dev/full).
                var kind = DataFile.KindOf(path);
                if (kind is not (EntryKind.Missing or EntryKind.Regular or EntryKind.Device))
                {
                    ToStderr($"[warning] log file {path} unavailable (it is {NotRegularFileException.Describe(kind)}, not a regular file); lines go to stderr only.");
                    return;
                }
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes) KeepOlder(path);
                OpenWriter(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ToStderr($"[warning] log file {path} unavailable ({e.Message}); lines go to stderr only.");
                CloseFile();
            }
        }
    }

    /// <summary>Collects every line written until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c.Lines);
        return c;
    }

    internal static void EndCapture(List<LogLine> lines)
    {
        lock (Gate) Captures.Remove(lines);
    }

    private static void Write(LogLevel level, string text)
    {
        text ??= "";
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            var line = new LogLine(level, text);
            foreach (var c in Captures) c.Add(line);
            var now = Clock();
            if (now - lastSweep >= FoldWindow) FlushRepeats(now);
            if (!Recent.TryGetValue(line, out var seen)) Recent[line] = seen = new Repeats { WindowStart = now };
            if (seen.Written >= FoldAfter)
            {
                seen.Held++;
                return;
            }
            seen.Written++;
            Emit(level, text);
        }
    }

    // Ends every window that has passed: a line held back in it gets one line with its count, and its next window
    // holds back every copy; a line that stopped repeating is forgotten.
    private static void FlushRepeats(TimeSpan now)
    {
        lastSweep = now;
        List<LogLine>? done = null;
        foreach (var (line, r) in Recent)
        {
            if (now - r.WindowStart < FoldWindow) continue;
            if (r.Held == 0)
            {
                (done ??= new()).Add(line);
                continue;
            }
            EmitCount(line, r);
            r.WindowStart = now;
            r.Written = FoldAfter;
        }
        if (done != null)
            foreach (var line in done) Recent.Remove(line);
    }

    private static void FlushAllRepeats()
    {
        foreach (var (line, r) in Recent)
            if (r.Held > 0) EmitCount(line, r);
        Recent.Clear();
    }

    private static void EmitCount(LogLine line, Repeats r)
    {
        Emit(line.Level, $"{line.Text} [repeated {r.Held} more times]");
        r.Held = 0;
    }

    private static void Emit(LogLevel level, string text)
    {
        text = OneLine(text);
        string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        if (WriteToConsole && level >= ConsoleLevel) ToStderr($"[{tag}] {text}");
        if (file == null) return;
        var entry = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}";
        try
        {
            long bytes = System.Text.Encoding.UTF8.GetByteCount(entry) + 1;
            if (fileBytes + bytes > MaxFileBytes && fileBytes > 0)
            {
                CloseFile();
                KeepOlder(filePath!);
                OpenWriter(filePath!);
            }
            file!.WriteLine(entry);
            fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            CloseFile();
            ToStderr($"[warning] log file {filePath} can no longer be written ({e.Message}); lines go to stderr only.");
        }
    }

    private static void OpenWriter(string path)
    {
        var stream = new FileStream(path, OwnerOnly.Open(FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        fileBytes = stream.Length;
        file = new StreamWriter(stream) { AutoFlush = true };
    }

    // One older file is kept: the one before is dropped.
    private static void KeepOlder(string path) => File.Move(path, path + ".1", overwrite: true);

    private static void CloseFile()
    {
        var f = file;
        file = null;
        fileBytes = 0;
        try
        {
            f?.Dispose();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // The last buffered line could not reach the disk; nothing more can be done for it.
        }
    }

    private static void ToStderr(string text)
    {
        try
        {
            Console.Error.WriteLine(text);
        }
        catch (IOException)
        {
            // stderr is gone (a closed pipe): the line is dropped, the game goes on.
        }
    }

    private sealed class Repeats
    {
        public TimeSpan WindowStart;
        public int Written;
        public int Held;
    }
}

/// <summary>Lines captured from the log; dispose to stop capturing.</summary>
public sealed class LogCapture : IDisposable
{
    public List<LogLine> Lines { get; } = new();

    public IEnumerable<string> Texts => Lines.Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text == text);

    public bool ContainsStart(string prefix) => Lines.Any(l => l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public int Errors => Lines.Count(l => l.Level == LogLevel.Error);

    public void Dispose() => Log.EndCapture(Lines);
}
