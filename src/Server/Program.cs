using Microsoft.Extensions.Configuration;
using Zephra.Server;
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
var app = await ServerApp.Build(args);
await app.RunAsync();
return 0;
