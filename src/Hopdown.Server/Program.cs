/*
 * Builds the app and awaits its preparation before running, so an exception there ends startup.
 */
using Hopdown.Server;

var app = ServerApp.Build(args);
await ServerApp.PrepareAsync(app);
await app.RunAsync();
