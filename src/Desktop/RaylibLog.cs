using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Zephra.Desktop;

/// <summary>
/// raylib's messages, printed as raylib prints them (the level's word, the message, on standard output, at the level
/// set), through one callback so that a thread can keep its own quiet: the audio device opens on another thread
/// while the window's renderer is made, and its probing failures (which the game reports in its own words) must not
/// silence the window's thread meanwhile, as lowering raylib's one level for the whole process would.
/// </summary>
public static unsafe class RaylibLog
{
    [ThreadStatic]
    private static bool quiet;

    private static bool installed;

    /// <summary>Routes raylib's messages through the callback; once per process, before the window opens.</summary>
    public static void Install()
    {
        if (installed) return;
        Raylib.SetTraceLogCallback(&Print);
        installed = true;
    }

    /// <summary>
    /// Runs <paramref name="action"/> with raylib's messages from this thread dropped. Without the callback it lowers
    /// raylib's level to errors for the while instead, and puts back warnings.
    /// </summary>
    public static void Quietly(Action action)
    {
        if (!installed)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try
            {
                action();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
            return;
        }
        quiet = true;
        try
        {
            action();
        }
        finally
        {
            quiet = false;
        }
    }

    /// <summary>The line raylib prints for a message of <paramref name="level"/>.</summary>
    public static string Line(TraceLogLevel level, string message) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    } + message;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Print(int level, sbyte* text, sbyte* args)
    {
        if (quiet) return;
        try
        {
            Console.Out.WriteLine(Line((TraceLogLevel)level, Logging.GetLogMessage((nint)text, (nint)args)));
            Console.Out.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or FormatException)
        {
            // a closed terminal: raylib's own printing would have lost the line too
        }
        // raylib ends the process on a fatal message when it prints it itself.
        if (level == (int)TraceLogLevel.Fatal) Environment.Exit(1);
    }
}
