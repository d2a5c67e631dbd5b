using System.Globalization;

namespace Kits;

/// <summary>What the local stand-ins do with their own files.</summary>
internal static class KitFiles
{
    /// <summary>
    /// Moves an unusable state file aside as "&lt;name&gt;.corrupt-&lt;UTC time&gt;" so its data is kept; returns the
    /// new file name, or null with <paramref name="failure"/> naming why it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, out string? failure)
    {
        var aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, aside, overwrite: true);
            failure = null;
            return Path.GetFileName(aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.GetType().Name;
            return null;
        }
    }
}
