using Zephra.Server;

// zephra-server: the online leaderboard. Settings and flags are described in ServerOptions and the README.
var app = await ServerApp.Build(args);
await app.RunAsync();
