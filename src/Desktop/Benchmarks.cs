namespace Zephra.Desktop;

/// <summary>The --bench entries: each measures one thing and prints its figures.</summary>
public static class Benchmarks
{
    public const string Names = "render";

    /// <summary>Runs the named benchmark; returns the process exit code.</summary>
    public static int Run(string name, Options options) => name switch
    {
        "render" => RenderBenchmark.Run(options),
        _ => Unknown(name),
    };

    private static int Unknown(string name)
    {
        Console.Error.WriteLine($"zephra: no benchmark named '{name}'; benchmarks: {Names}");
        return 2;
    }
}
