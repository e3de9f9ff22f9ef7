using HexMerge.Server.Hosting;
using HexMerge.Server.Storage;

// Standalone: dotnet run --project src/HexMerge.Server -- --urls http://127.0.0.1:5080
//   --data-dir DIR              folder of the SQLite file (default ./server-data)
//   --economy FILE              economy rules (default assets/server/economy.json next to the binary)
//   --config-dir DIR            remote configuration documents
//   --public-url URL            address written into served configuration (default: the bound address)
//   --durable-commits false     do not flush every SQLite commit (default: flush)
//   --busy-timeout-ms N         how long one statement waits for a lock held elsewhere (default 5000)
//   --command-timeout-s N       how long a statement may take, lock waits included (default 30)
//   --allow-fresh-database      start with an empty database although the data folder recorded one
//   --integrity-check           run the full integrity check instead of the quick check before serving
//   --operator-allow-remote     let the operator console answer other machines (default: this machine only)
//   --backup FILE               write a consistent copy of the live SQLite database to FILE and exit
// A PostgreSQL connection string is read from the environment (HEXMERGE_SERVER_CONNECTION) or
// --connection-string; the environment keeps a password out of the process list.
// The operator console is on when HEXMERGE_OPERATOR_KEY or the data folder's operator.key holds its key.
string[] bareFlags = ["--allow-fresh-database", "--integrity-check", "--operator-allow-remote"];
try
{
    // The configuration reader takes the argument after a bare switch as its value, so flags are taken out first.
    var builder = WebApplication.CreateBuilder(args.Where(a => !bareFlags.Contains(a)).ToArray());
    var cfg = builder.Configuration;
    var dataDir = cfg["data-dir"] ?? Path.Combine(Environment.CurrentDirectory, "server-data");
    if (cfg["backup"] is { Length: > 0 } backupFile)
    {
        SqliteDatabase.Backup(Path.Combine(dataDir, Database.FileName), Path.GetFullPath(backupFile));
        Console.WriteLine("HexMerge server: backup written to " + Path.GetFullPath(backupFile));
        return 0;
    }
    if (string.IsNullOrEmpty(cfg["urls"]) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ASPNETCORE_URLS")))
        builder.WebHost.UseUrls("http://127.0.0.1:5080");
    var options = new EmbeddedServerOptions
    {
        DataDir = dataDir,
        EconomyFile = cfg["economy"],
        ConfigDir = cfg["config-dir"],
        ConnectionString = cfg["connection-string"] ?? Environment.GetEnvironmentVariable("HEXMERGE_SERVER_CONNECTION"),
        PublicUrl = cfg["public-url"],
        DurableCommits = !IsFalse(cfg["durable-commits"]),
        BusyTimeout = TimeSpan.FromMilliseconds(Number(cfg["busy-timeout-ms"], 5000)),
        CommandTimeout = TimeSpan.FromSeconds(Number(cfg["command-timeout-s"], 30)),
        AllowFreshDatabase = IsFlag(args, "--allow-fresh-database"),
        // A standalone server reads every page before its first write; the game's embedded one does not wait for that.
        StartCheck = IsFlag(args, "--integrity-check") ? StartCheck.Full : StartCheck.Quick,
        OperatorKey = Environment.GetEnvironmentVariable(HexMerge.Server.Operator.OperatorKey.EnvironmentVariable),
        OperatorAllowRemote = IsFlag(args, "--operator-allow-remote"),
    };
    var app = await ServerSetup.BuildAsync(builder, options);
    await app.StartAsync();
    // Tests and scripts read the bound address from this line (the port may have been chosen by the system).
    Console.WriteLine("HexMerge server listening on " + EmbeddedServer.BoundAddress(app));
    await app.WaitForShutdownAsync();
    return 0;
}
catch (Exception e) when (e is ServerStartException or InvalidDataException or IOException or UnauthorizedAccessException
                              or FormatException or System.Text.Json.JsonException or System.Data.Common.DbException)
{
    // One line that says what to do, not a stack trace.
    Console.Error.WriteLine("HexMerge server did not start: " + e.Message);
    return 2;
}

static bool IsFalse(string? value) => string.Equals(value, "false", StringComparison.OrdinalIgnoreCase);

static bool IsFlag(string[] args, string name) => args.Contains(name);

static double Number(string? value, double fallback) =>
    value is null ? fallback
    : double.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var n) && n > 0 ? n
    : throw new FormatException($"'{value}' is not a positive number");
