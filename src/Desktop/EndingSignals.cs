using System.Runtime.InteropServices;

namespace Zephra.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a desktop logout, Ctrl+C, a closed terminal) close the game the way the player
/// would: the first one is held back from ending the process and only asks the frame loop to stop after the
/// frame under way, so the normal quit (the save included) runs and the exit code is 0. A second one while the
/// game is closing ends it at once, for a player who does not want to wait. A signal the game was started with
/// ignored (SIGINT in a shell script's background job, anything under nohup) stays ignored, as the runtime keeps it.
/// </summary>
public sealed class EndingSignals : IDisposable
{
    private static readonly PosixSignal[] Handled = { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP };

    private static int received; // the first signal's number; 0 while none has come

    private readonly List<PosixSignalRegistration> registrations = new();

    private EndingSignals()
    {
    }

    /// <summary>Whether an ending signal has come: the frame loop stops at the end of its frame.</summary>
    public static bool Received => Volatile.Read(ref received) != 0;

    /// <summary>The signal that came first ("SIGTERM" …), for the log; null while none has.</summary>
    public static string? Name => Volatile.Read(ref received) is var n and not 0 ? ((PosixSignal)n).ToString() : null;

    /// <summary>Starts answering the ending signals; dispose to give them back their default.</summary>
    public static EndingSignals Handle()
    {
        Volatile.Write(ref received, 0);
        var handler = new EndingSignals();
        foreach (var signal in Handled)
        {
            try
            {
                handler.registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without this signal never sends it.
            }
        }
        return handler;
    }

    // Runs on a thread of its own: it only sets the flag the main thread reads between frames.
    private static void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
