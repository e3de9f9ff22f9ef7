using System.Text.Json.Nodes;
using HexMerge.Server.Hosting;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace HexMerge.EndToEnd.Tests.Support;

/// <summary>
/// The reference backend in this process on a loopback port, with its own data folder. It can be stopped and
/// started again on the same port and data, as a server that went away and came back.
/// </summary>
public sealed class Backend : IAsyncDisposable
{
    private readonly string economyFile;
    private EmbeddedServerHandle? handle;

    private readonly IReadOnlyList<CallbackPublicKey> callbackKeys;
    private readonly TimeProvider? time;

    private Backend(string root, Action<JsonNode>? economyChange, bool verifiedAds, IReadOnlyList<CallbackPublicKey> callbackKeys, TimeProvider? time)
    {
        this.callbackKeys = callbackKeys;
        this.time = time;
        Root = root;
        DataDir = Path.Combine(root, "server");
        economyFile = Path.Combine(root, "economy.json");

        // The shipped economy without the pause between level passes, so a test can ask for offers back to back,
        // without the first-withdrawal brakes (account age, watched videos), so a new player's withdrawal
        // reaches payment within the test, and with claims paid on the client's word unless the test is about
        // verified ad rewards. The caps on accounts per address and claims per minute stay on.
        var economy = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "server", "economy.json")))!;
        economy["levelPass"]!["minIntervalSeconds"] = 0;
        economy["brakes"]!["firstWithdrawalMinAccountAgeMinutes"] = 0;
        economy["brakes"]!["firstWithdrawalMinVideos"] = 0;
        economy["adRewards"]!["requireVerified"] = verifiedAds;
        economyChange?.Invoke(economy);
        Directory.CreateDirectory(root);
        File.WriteAllText(economyFile, economy.ToJsonString());
    }

    public string Root { get; }

    public string DataDir { get; }

    public Uri Address { get; private set; } = new("http://127.0.0.1:1/");

    /// <summary>Where ad networks post their reward callbacks.</summary>
    public Uri AdRewardCallbackAddress => handle?.AdRewardCallbackAddress ?? new Uri(Address, "ad/reward/callback");

    public int Port => Address.Port;

    /// <summary>Every line the server logged, for checking what it must never write.</summary>
    public ServerLog Log { get; } = new();

    /// <summary>
    /// Starts a backend; <paramref name="verifiedAds"/> keeps the shipped rule that ad-gated claims need a signed
    /// callback. <paramref name="time"/> is the server's clock (default: real time); a test whose game signs
    /// callbacks with its world's clock passes that clock, as the desktop host shares one clock with its backend.
    /// </summary>
    public static async Task<Backend> StartAsync(string? root = null, Action<JsonNode>? economy = null, bool verifiedAds = false, IReadOnlyList<CallbackPublicKey>? callbackKeys = null, TimeProvider? time = null)
    {
        var backend = new Backend(root ?? Path.Combine(Path.GetTempPath(), "hexmerge-e2e-" + Guid.NewGuid().ToString("N")), economy, verifiedAds, callbackKeys ?? [], time);
        await backend.RunAsync(0);
        return backend;
    }

    /// <summary>A loopback address where nothing listens (a backend started and stopped at once).</summary>
    public static async Task<Uri> DeadAddressAsync()
    {
        await using var backend = await StartAsync();
        var address = backend.Address;
        await backend.StopAsync();
        return address;
    }

    public async Task StopAsync()
    {
        if (handle is not null)
        {
            await handle.DisposeAsync();
            handle = null;
            SqliteConnection.ClearAllPools();
        }
    }

    /// <summary>Starts again on the same port with the same data.</summary>
    public Task RestartAsync() => RunAsync(Port);

    /// <summary>One number from the server's database.</summary>
    public long Scalar(string sql, params (string Name, object Value)[] parameters)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(DataDir, "hexmerge-server.db"),
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue("@" + name, value);
        }

        var result = command.ExecuteScalar();
        return result is null or DBNull ? 0 : Convert.ToInt64(result, System.Globalization.CultureInfo.InvariantCulture);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private async Task RunAsync(int port)
    {
        handle = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            DataDir = DataDir,
            EconomyFile = economyFile,
            Port = port,
            Seed = 7,
            CallbackKeys = callbackKeys,
            Time = time,
            ConfigureLogging = b =>
            {
                b.ClearProviders();
                b.SetMinimumLevel(LogLevel.Trace);
                b.AddProvider(Log);
            },
        });
        Address = handle.Address;
    }
}

/// <summary>Keeps every line the server logs.</summary>
public sealed class ServerLog : ILoggerProvider
{
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> lines = new();

    public IReadOnlyList<string> Lines => lines.ToArray();

    public ILogger CreateLogger(string categoryName) => new Sink(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Sink(ServerLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.lines.Enqueue(category + ": " + formatter(state, exception) + (exception is null ? "" : " " + exception));
    }
}
