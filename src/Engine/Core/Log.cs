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
/// Tests capture lines with <see cref="Capture"/>. Never pass a secret to it.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<List<LogLine>> Captures = new();
    private static StreamWriter? file;

    /// <summary>Error lines written since the process started (the headless summary reports it).</summary>
    public static int ErrorCount { get; private set; }

    /// <summary>Lines go to stderr unless turned off (tests turn it off to keep their output readable).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Lowest level written to the console; everything goes to the file.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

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

    /// <summary>Sends lines to a log file (appending); null closes it.</summary>
    public static void OpenFile(string? path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            if (path == null) return;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warning] log file unavailable: {e.Message}");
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
        lock (Gate)
        {
            if (level == LogLevel.Error) ErrorCount++;
            var line = new LogLine(level, text);
            foreach (var c in Captures) c.Add(line);
            string tag = level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
            if (WriteToConsole && level >= ConsoleLevel) Console.Error.WriteLine($"[{tag}] {text}");
            file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
        }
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
