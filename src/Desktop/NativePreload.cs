using System.Runtime.InteropServices;
using Engine;

namespace Zephra.Desktop;

/// <summary>
/// Loads ahead, on a thread of its own, the native libraries that opening the window and the first scene load
/// anyway: on Linux with Mesa that is the X11 libraries, libGLX_mesa and the DRI driver, which brings LLVM (about
/// 100 MB to map and relocate), then OpenSSL. Opening the window first spends a while in the window system (X11
/// parses its compose table for the input method, twice), so the driver's loading runs beside that instead of after
/// it, and the loader hands the window the libraries already loaded. Everything here is only a head start: a library
/// that is missing or fails to load is skipped, and the window then loads what it needs itself, as it would without this.
/// </summary>
public static class NativePreload
{
    /// <summary>The X11 libraries the window's GLFW loads first, before it parses the compose table.</summary>
    public static readonly string[] WindowSystemLibraries =
    [
        "libX11.so.6", "libXcursor.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXi.so.6", "libXxf86vm.so.1",
        "libX11-xcb.so.1", "libXrender.so.1", "libXext.so.6",
    ];

    /// <summary>The GLVND front, then Mesa's vendor library (its small dependencies come with it).</summary>
    public static readonly string[] GlLibraries = ["libGLX.so.0", "libGLX_mesa.so.0"];

    /// <summary>
    /// Starts the head start where it applies (Linux with a display, Mesa's GLX or no vendor named); returns the
    /// thread's work (its result: how many libraries it loaded), or null when there is nothing to do. Never throws.
    /// </summary>
    public static Task<int>? Start()
    {
        try
        {
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            var vendor = Environment.GetEnvironmentVariable("__GLX_VENDOR_LIBRARY_NAME");
            if (!string.IsNullOrEmpty(vendor) && vendor != "mesa") return null;
            // A thread of its own: the pool is busy painting the art at this point, and this must start at once.
            return Task.Factory.StartNew(static () => Run(TryLoad, DriverPaths, WarmCrypto), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            Log.Info($"Native libraries were not loaded ahead ({e.Message}); the window loads them itself.");
            return null;
        }
    }

    /// <summary>
    /// The thread's work: the window system's libraries, the GL driver (see <see cref="LoadDriver"/>), then
    /// <paramref name="warmCrypto"/>; returns how many libraries loaded. Never throws.
    /// </summary>
    public static int Run(Func<string, nint> tryLoad, Func<nint, IEnumerable<string>> driverPaths, Action warmCrypto)
    {
        int loaded = LoadAll(WindowSystemLibraries, tryLoad) + LoadDriver(tryLoad, driverPaths);
        try
        {
            warmCrypto();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the first save loads it then
        }
        return loaded;
    }

    /// <summary>
    /// Loads <paramref name="names"/> in order through <paramref name="tryLoad"/> (which returns the library's handle,
    /// or 0), skipping any that fail or throw; returns how many loaded.
    /// </summary>
    public static int LoadAll(IEnumerable<string> names, Func<string, nint> tryLoad)
    {
        int loaded = 0;
        foreach (var name in names)
        {
            try
            {
                if (tryLoad(name) != 0) loaded++;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // a head start only: the window loads it (or reports it) itself
            }
        }
        return loaded;
    }

    /// <summary>
    /// The driver thread: the GL libraries, then the DRI driver beside Mesa's vendor library (as
    /// <paramref name="driverPaths"/> finds it from that library's handle). Returns how many libraries loaded; never throws.
    /// </summary>
    public static int LoadDriver(Func<string, nint> tryLoad, Func<nint, IEnumerable<string>> driverPaths)
    {
        try
        {
            int loaded = LoadAll(GlLibraries[..^1], tryLoad);
            nint mesa = 0;
            try
            {
                mesa = tryLoad(GlLibraries[^1]);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
            }
            if (mesa == 0) return loaded; // another vendor's GL (or none): nothing of Mesa's to load ahead
            loaded++;
            foreach (var path in driverPaths(mesa))
            {
                if (!File.Exists(path)) continue;
                return loaded + LoadAll([path], tryLoad);
            }
            return loaded;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Where Mesa looks for its DRI driver: the folders of LIBGL_DRIVERS_PATH when set, else the <c>dri</c> folder
    /// beside its vendor library (none where NVIDIA's GLX lies beside it). Every Mesa DRI driver is one file under several names, so the software one stands
    /// for them all.
    /// </summary>
    public static IEnumerable<string> DriverPaths(nint mesa) =>
        DriverPaths(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH"), LibraryFolder(mesa));

    public static IEnumerable<string> DriverPaths(string? driversPath, string? mesaFolder)
    {
        if (!string.IsNullOrEmpty(driversPath))
            return driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "swrast_dri.so"));
        // Where NVIDIA's GLX is installed beside Mesa's, the display most likely uses it: Mesa's driver would only be a cost.
        if (mesaFolder == null || File.Exists(Path.Combine(mesaFolder, "libGLX_nvidia.so.0"))) return [];
        return [Path.Combine(mesaFolder, "dri", "swrast_dri.so")];
    }

    // The first hash loads OpenSSL and reads its configuration; the save file and the kits hash on their first use.
    private static void WarmCrypto() => System.Security.Cryptography.SHA256.HashData(ReadOnlySpan<byte>.Empty);

    private static nint TryLoad(string name) => NativeLibrary.TryLoad(name, out var handle) ? handle : 0;

    // The folder of the file a loaded library came from, from one of its symbols.
    private static string? LibraryFolder(nint library)
    {
        if (!NativeLibrary.TryGetExport(library, "__glx_Main", out var symbol)) return null;
        if (dladdr(symbol, out var info) == 0 || info.FileName == 0) return null;
        var file = Marshal.PtrToStringUTF8(info.FileName);
        return string.IsNullOrEmpty(file) ? null : Path.GetDirectoryName(file);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint FileBase;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(nint address, out DlInfo info);
}
