using System.Reflection;

namespace Zephra.Desktop;

/// <summary>What this build is: its version (from the build's one Version setting) and the commit it was built from.</summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The version without the commit, e.g. "1.0.0".</summary>
    public static string Version => Split(Informational).Version;

    /// <summary>The commit the SDK stamped on the build (from git), shortened; null when it was built outside a checkout.</summary>
    public static string? Commit => Split(Informational).Commit;

    /// <summary>The line <c>zephra --version</c> prints.</summary>
    public static string Line => $"zephra {Version} (commit {Commit ?? "unknown"})";

    /// <summary>An informational version "1.0.0+sha" taken apart; a commit is cut to 12 characters.</summary>
    public static (string Version, string? Commit) Split(string informational)
    {
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return (informational, null);
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? null : commit.Length > 12 ? commit[..12] : commit);
    }
}
