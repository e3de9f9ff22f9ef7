using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json.Nodes;
using HexMerge.Server.Hosting;
using HexMerge.TestKit;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace HexMerge.Server.Tests.Support;

/// <summary>
/// A real server on a loopback port with its own database (a fresh SQLite folder, or a fresh PostgreSQL
/// schema), a manual clock and a captured log. Disposing it checks that every balance equals its ledger sum.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30) };

    private readonly EmbeddedServerHandle handle;
    private readonly string dataDir;
    private readonly string? connectionString;
    private readonly string? schema;

    private TestServer(EmbeddedServerHandle handle, string dataDir, string? connectionString, string? schema, ManualTimeProvider clock, ConcurrentQueue<string> log)
    {
        this.handle = handle;
        this.dataDir = dataDir;
        this.connectionString = connectionString;
        this.schema = schema;
        Clock = clock;
        Log = log;
    }

    public Uri Address => handle.Address;

    public string ConfigUrlFormat => handle.ConfigUrlFormat();

    public ManualTimeProvider Clock { get; }

    public ConcurrentQueue<string> Log { get; }

    public static string DefaultEconomyPath => Path.Combine(AppContext.BaseDirectory, "assets", "server", "economy.json");

    /// <summary>
    /// The shipped economy with amounts made exact for tests: every level pass offers 1.00 in the first country,
    /// no pause between passes, and no free claims, so every claim counts as a watched video. The brakes on a
    /// first withdrawal and on accounts per address are lifted (every test player is new and on loopback);
    /// tests of the brakes put them back with <see cref="ShippedBrakes"/>. Claims are paid on the client's word
    /// (verified ad rewards lifted) unless a test turns verification back on.
    /// </summary>
    public static JsonObject TestEconomy(Action<JsonObject>? change = null)
    {
        var economy = JsonNode.Parse(File.ReadAllText(DefaultEconomyPath))!.AsObject();
        economy["adRewards"]!["requireVerified"] = false;
        economy["levelPass"]!["minIntervalSeconds"] = 0;
        economy["levelPass"]!["tiers"] = JsonNode.Parse("""[{ "belowBalance": null, "min": 1, "max": 1 }]""");
        economy["claims"]!["freeClaims"] = 0;
        economy["brakes"]!["firstWithdrawalMinAccountAgeMinutes"] = 0;
        economy["brakes"]!["firstWithdrawalMinVideos"] = 0;
        economy["brakes"]!["newAccountsPerAddressPerHour"] = 0;
        change?.Invoke(economy);
        return economy;
    }

    /// <summary>The brakes as the shipped economy file has them.</summary>
    public static void ShippedBrakes(JsonObject economy) =>
        economy["brakes"] = JsonNode.Parse(File.ReadAllText(DefaultEconomyPath))!["brakes"]!.DeepClone();

    /// <param name="lockTimeout">How long a write waits for a lock held elsewhere before it is answered busy.</param>
    /// <param name="cleanupInterval">How often the collectors' retention runs.</param>
    /// <param name="bodyTimeout">How long a request body may take to arrive.</param>
    /// <param name="operatorKey">Turns the operator console on with this key.</param>
    public static async Task<TestServer> StartAsync(string backend, Action<JsonObject>? economy = null,
        TimeSpan? lockTimeout = null, TimeSpan? cleanupInterval = null, TimeSpan? bodyTimeout = null,
        IReadOnlyList<CallbackPublicKey>? callbackKeys = null, Action<string>? prepareDataDir = null, string? operatorKey = null)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "hexmerge-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        prepareDataDir?.Invoke(dataDir);
        var economyPath = Path.Combine(dataDir, "economy.json");
        await File.WriteAllTextAsync(economyPath, TestEconomy(economy).ToJsonString());

        var (connectionString, schema) = backend == "postgres" ? await CreateSchemaAsync() : (null, null);

        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 2, 10, 0, 0, TimeSpan.Zero));
        var log = new ConcurrentQueue<string>();
        var handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = dataDir,
            EconomyFile = economyPath,
            ConnectionString = connectionString,
            Time = clock,
            Seed = 7,
            BusyTimeout = lockTimeout is TimeSpan l ? l / 4 : TimeSpan.FromSeconds(5),
            CommandTimeout = lockTimeout ?? TimeSpan.FromSeconds(30),
            CleanupInterval = cleanupInterval ?? TimeSpan.FromMinutes(10),
            BodyTimeout = bodyTimeout ?? TimeSpan.FromSeconds(10),
            OperatorKey = operatorKey,
            CallbackKeys = callbackKeys ?? [],
            ConfigureLogging = b => b.AddProvider(new CapturingLoggerProvider(log)),
        });
        return new TestServer(handle, dataDir, connectionString, schema, clock, log);
    }

    /// <summary>The server's rehearsal of its request path, begun at start.</summary>
    public Task Rehearsal => handle.Rehearsal;

    /// <summary>Serves <paramref name="request"/> inside the process as a request of a rehearsal with these parts.</summary>
    internal Task<HttpResponseMessage> ServeAsRehearsalAsync(HttpRequestMessage request, Hosting.Rehearsal rehearsal) =>
        handle.ServeAsync(request, CancellationToken.None, rehearsal);

    /// <summary>A client that reaches this server inside the process, as the desktop game does, instead of over loopback.</summary>
    public HttpClient InProcessClient(HttpMessageHandler? network = null) =>
        new(new InProcessHandler(Address, Task.FromResult<EmbeddedServerHandle?>(handle), network)) { Timeout = TimeSpan.FromSeconds(30) };

    public WireClient Client(string? device = null) =>
        new(Http, Address, device ?? "dev-" + Guid.NewGuid().ToString("N")[..12]);

    public async Task<WireClient> LoggedInAsync(int language = 1)
    {
        var client = Client();
        await client.LoginAsync(language);
        return client;
    }

    public static HttpClient SharedHttp => Http;

    /// <summary>A fresh schema in the test database, so tests running side by side never see each other's rows.</summary>
    public static async Task<(string ConnectionString, string Schema)> CreateSchemaAsync()
    {
        var baseConnection = Environment.GetEnvironmentVariable(PostgresBackendAttribute.Variable)!;
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var conn = new NpgsqlConnection(baseConnection))
        {
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", conn);
            await cmd.ExecuteNonQueryAsync();
        }
        return (new NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema }.ToString(), schema);
    }

    public static async Task DropSchemaAsync(string schema)
    {
        await using var conn = new NpgsqlConnection(Environment.GetEnvironmentVariable(PostgresBackendAttribute.Variable));
        await conn.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", conn);
        await cmd.ExecuteNonQueryAsync();
    }

    public string DataDir => dataDir;

    public string? ConnectionString => connectionString;

    private Task<DbConnection> OpenAsync() => OpenAsync(dataDir, connectionString);

    public static async Task<DbConnection> OpenAsync(string dataDir, string? connectionString)
    {
        DbConnection conn = connectionString is null
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(dataDir, "hexmerge-server.db"), Pooling = false }.ToString())
            : new NpgsqlConnection(connectionString);
        await conn.OpenAsync();
        return conn;
    }

    public Task<long> ScalarAsync(string sql, params (string Name, object Value)[] ps) => ScalarAsync(dataDir, connectionString, sql, ps);

    public static async Task<long> ScalarAsync(string dataDir, string? connectionString, string sql, params (string Name, object Value)[] ps)
    {
        await using var conn = await OpenAsync(dataDir, connectionString);
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = "@" + name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        var v = await cmd.ExecuteScalarAsync();
        return v is null or DBNull ? 0 : Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async Task ExecAsync(string sql, params (string Name, object Value)[] ps) => await ScalarAsync(sql, ps);

    /// <summary>Rows of every table that money, offers or orders live in: a refused request must leave it unchanged.</summary>
    public async Task<string> FootprintAsync()
    {
        var parts = new List<string>();
        foreach (var table in new[] { "accounts", "ledger", "offers", "orders", "payees", "bubble_pages" })
            parts.Add(table + "=" + await ScalarAsync("SELECT COUNT(*) FROM " + table));
        parts.Add("money=" + await ScalarAsync("SELECT COALESCE(SUM(money), 0) FROM accounts"));
        parts.Add("gold=" + await ScalarAsync("SELECT COALESCE(SUM(gold), 0) FROM accounts"));
        parts.Add("claims=" + await ScalarAsync("SELECT COUNT(*) FROM offers WHERE status = 1"));
        parts.Add("steps=" + await ScalarAsync("SELECT COALESCE(SUM(step * 1000 + ads_left), 0) FROM orders"));
        return string.Join(" ", parts);
    }

    /// <summary>Accounts whose cached money or gold differs from the sum of their ledger rows.</summary>
    public Task<long> InconsistentBalancesAsync() => ScalarAsync(dataDir, connectionString, InconsistentBalances);

    public const string InconsistentBalances =
        "SELECT COUNT(*) FROM accounts a WHERE " +
        "a.money <> (SELECT COALESCE(SUM(l.amount), 0) FROM ledger l WHERE l.account_id = a.id AND l.kind = 1) OR " +
        "a.gold <> (SELECT COALESCE(SUM(l.amount), 0) FROM ledger l WHERE l.account_id = a.id AND l.kind = 2)";

    public async ValueTask DisposeAsync()
    {
        var inconsistent = await InconsistentBalancesAsync();
        await handle.DisposeAsync();
        SqliteConnection.ClearAllPools();
        if (schema is not null)
            await DropSchemaAsync(schema);
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        Assert.Equal(0, inconsistent);
    }
}

internal sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    // Only the server's own lines; the host's start and stop lines are not what the tests look at.
    public ILogger CreateLogger(string categoryName) =>
        categoryName.StartsWith("HexMerge", StringComparison.Ordinal) ? new Capture(lines) : Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;

    public void Dispose()
    {
    }

    private sealed class Capture(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
                lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));
        }
    }
}
