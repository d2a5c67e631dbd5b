using Microsoft.Extensions.Configuration;
using Zephra.Server;
using Zephra.Server.Storage;
using Zephra.Server.Tools;

// zephra-server: the online leaderboard. Settings and flags are described in ServerOptions and the README;
// "--load URL" and "--bench board" run the load and board benchmarks instead of serving; "--probe URL" is the
// container's health check.
if (args.Contains("--load")) return await LoadRun.Run(args);
if (args.Length == 2 && args[0] == "--probe") return await Probe.Run(args[1]);
if (args.Length > 1 && args[0] == "--bench" && args[1] == "board")
{
    var options = ServerOptions.From(new ConfigurationBuilder().AddEnvironmentVariables("ZEPHRA_SERVER_").Build());
    if (LoadRun.Arg(args, "--data-dir") is { } dir) options.DataDir = dir;
    return await BoardBench.Run(args, options);
}
try
{
    var app = await ServerApp.Build(args);
    try
    {
        await app.StartAsync();
    }
    catch (IOException e)
    {
        // Kestrel's "Failed to bind to address …": the port was taken after the check before migrations.
        throw new StartupException($"The setting urls names an address the server cannot listen on: {e.Message}", e);
    }
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is StartupException or SchemaTooNewException)
{
    // One line an operator reads, never a stack trace; the exit code tells a supervisor not to retry blindly.
    Console.Error.WriteLine($"zephra-server: {e.Message}");
    return 2;
}
