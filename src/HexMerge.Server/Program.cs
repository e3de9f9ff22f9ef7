using HexMerge.Server.Hosting;

// Standalone: dotnet run --project src/HexMerge.Server -- --urls http://127.0.0.1:5080
//   --data-dir DIR            folder of the SQLite file (default ./server-data)
//   --economy FILE            economy rules (default assets/server/economy.json next to the binary)
//   --config-dir DIR          remote configuration documents
//   --public-url URL          address written into served configuration (default: the bound address)
//   --durable-commits false   do not flush every SQLite commit (default: flush)
// A PostgreSQL connection string is read from the environment (HEXMERGE_SERVER_CONNECTION) or
// --connection-string; the environment keeps a password out of the process list.
var builder = WebApplication.CreateBuilder(args);
var cfg = builder.Configuration;
if (string.IsNullOrEmpty(cfg["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
    builder.WebHost.UseUrls("http://127.0.0.1:5080");
var options = new EmbeddedServerOptions
{
    DataDir = cfg["data-dir"] ?? Path.Combine(Environment.CurrentDirectory, "server-data"),
    EconomyFile = cfg["economy"],
    ConfigDir = cfg["config-dir"],
    ConnectionString = cfg["connection-string"] ?? Environment.GetEnvironmentVariable("HEXMERGE_SERVER_CONNECTION"),
    PublicUrl = cfg["public-url"],
    DurableCommits = !string.Equals(cfg["durable-commits"], "false", StringComparison.OrdinalIgnoreCase),
};
var app = await ServerSetup.BuildAsync(builder, options);
await app.StartAsync();
// Tests and scripts read the bound address from this line (the port may have been chosen by the system).
Console.WriteLine("HexMerge server listening on " + EmbeddedServer.BoundAddress(app));
await app.WaitForShutdownAsync();
