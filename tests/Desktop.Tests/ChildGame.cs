using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Desktop.Tests;

/// <summary>
/// The built game (the apphost beside these tests) run as a process of its own, as a player or the OS starts it:
/// its own home for the default folders (XDG_DATA_HOME, XDG_CACHE_HOME, TMPDIR under <see cref="Home"/>), its
/// output collected line by line. Disposing it kills what is still running.
/// </summary>
internal sealed class ChildGame : IDisposable
{
    private readonly Process process;
    private readonly List<string> errLines = new();
    private readonly StringBuilder output = new();
    private readonly object gate = new();

    /// <param name="home">The folder the default data, cache and temporary folders are made under.</param>
    /// <param name="defaultSignals">
    /// Start it with every ending signal at its default, as a terminal does: a shell's background job would
    /// otherwise hand on SIGINT ignored, and a game rightly keeps ignoring what it was started ignoring.
    /// </param>
    /// <param name="environment">Variables to set for it (the server to play on, a worker's key), over the test's own.</param>
    public ChildGame(string home, IEnumerable<string> args, bool defaultSignals = false, IReadOnlyDictionary<string, string>? environment = null)
    {
        Home = home;
        var psi = new ProcessStartInfo(defaultSignals ? "env" : Executable)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (defaultSignals)
        {
            psi.ArgumentList.Add("--default-signal=TERM,INT,HUP");
            psi.ArgumentList.Add(Executable);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("ZEPHRA_DATA_DIR");
        psi.Environment["XDG_DATA_HOME"] = Directory.CreateDirectory(Path.Combine(home, "data-home")).FullName;
        psi.Environment["XDG_CACHE_HOME"] = Directory.CreateDirectory(Path.Combine(home, "cache-home")).FullName;
        psi.Environment["TMPDIR"] = Directory.CreateDirectory(Path.Combine(home, "tmp")).FullName;
        psi.Environment.Remove("ZEPHRA_BACKEND_URL");
        psi.Environment.Remove("ZEPHRA_WORKER_KEY");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) psi.Environment[name] = value;
        process = Process.Start(psi)!;
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate)
            {
                errLines.Add(e.Data);
                Monitor.PulseAll(gate);
            }
        };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (gate) output.AppendLine(e.Data);
        };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "zephra.exe" : "zephra");

    public string Home { get; }

    /// <summary>The data folder a game started without --data-dir uses: $XDG_DATA_HOME/zephra.</summary>
    public static string DefaultDataFolder(string home) => Path.Combine(home, "data-home", "zephra");

    /// <summary>The temporary folder the child was given.</summary>
    public string TempFolder => Path.Combine(Home, "tmp");

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    public string Stdout
    {
        get
        {
            lock (gate) return output.ToString();
        }
    }

    public string Stderr
    {
        get
        {
            lock (gate) return string.Join('\n', errLines);
        }
    }

    /// <summary>Runs a game to its end and returns its exit code; one that outlives <paramref name="seconds"/> fails the test.</summary>
    public static int Run(string home, IEnumerable<string> args, int seconds, out ChildGame ended)
    {
        ended = new ChildGame(home, args);
        return ended.WaitForExit(seconds);
    }

    /// <summary>Waits for a line of stderr holding <paramref name="text"/>; false when the game ended or the time ran out first.</summary>
    public bool WaitForLine(string text, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        lock (gate)
        {
            int seen = 0;
            while (true)
            {
                for (; seen < errLines.Count; seen++)
                    if (errLines[seen].Contains(text, StringComparison.Ordinal)) return true;
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited) return false;
                Monitor.Wait(gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    /// <summary>The exit code; a game still running after <paramref name="seconds"/> is killed and fails the test.</summary>
    public int WaitForExit(int seconds)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Kill();
            Assert.Fail($"the game did not end within {seconds} s; its last lines:\n{Tail()}");
        }
        process.WaitForExit(); // the output's last lines
        return process.ExitCode;
    }

    /// <summary>The last lines of stderr, for a failure's message.</summary>
    public string Tail(int lines = 15)
    {
        lock (gate) return string.Join('\n', errLines.TakeLast(lines));
    }

    /// <summary>Sends a signal, as the OS does at a logout (SIGTERM), a Ctrl+C (SIGINT) or a closed terminal (SIGHUP).</summary>
    public void Signal(int signal)
    {
        if (kill(process.Id, signal) != 0) Assert.Fail($"kill({process.Id}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    public void Kill()
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Ended already.
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            Kill();
            process.WaitForExit();
        }
        process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
