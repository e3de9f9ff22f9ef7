using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HexMerge.Server.Hosting;

// A bounded load on the reference backend over loopback: logins, then level passes and their claims, from
// a fixed number of concurrent clients, with throughput and latency percentiles per request kind. The last
// phase runs the same claims while the collectors' retention removes old rows in its small batches: before
// it the server's clock jumps past the retention of the report events the runner stored at the start.
//   dotnet run -c Release --project bench/HexMerge.ServerLoad -- [--backend sqlite|postgres] [--clients 32] [--seconds 8]
//     [--durable-commits true|false] [--old-events 200000] [--ad-rewards signed|lifted] [--in-process true|false]
// --in-process hands each request to the server inside this process, as the desktop game does, without a
// loopback connection; with --clients 1 every request waits for the one before, as in the game's lockstep run,
// so the latencies are the server's whole cost per request kind.
// Ad-gated claims are verified as the shipped economy says: by default each claim follows a signed reward
// callback of a load network whose key the runner registers; "lifted" turns verification off instead.
// PostgreSQL takes its connection string from HEXMERGE_TEST_PG (scripts/pg-for-tests.sh) or HEXMERGE_SERVER_CONNECTION.
var backend = Arg("--backend", "sqlite");
var clients = int.Parse(Arg("--clients", "32"));
var seconds = Math.Clamp(double.Parse(Arg("--seconds", "8"), System.Globalization.CultureInfo.InvariantCulture), 1, 60);
var durable = Arg("--durable-commits", "true") == "true";
var oldEvents = int.Parse(Arg("--old-events", "200000"));
var signedAds = Arg("--ad-rewards", "signed") != "lifted";
var inProcess = Arg("--in-process", "false") == "true";
using var network = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
const string KeyId = "load-1";
const int MaxRequestsPerPhase = 2_000_000;

var dataDir = Directory.CreateTempSubdirectory("hexmerge-serverload-").FullName;
string? connection = null;
string? schema = null;
if (backend == "postgres")
{
    var baseConnection = Environment.GetEnvironmentVariable("HEXMERGE_TEST_PG") ?? Environment.GetEnvironmentVariable("HEXMERGE_SERVER_CONNECTION")
        ?? throw new InvalidOperationException("set HEXMERGE_TEST_PG (see scripts/pg-for-tests.sh)");
    schema = "load_" + Guid.NewGuid().ToString("N");
    await PgAsync(baseConnection, $"CREATE SCHEMA {schema}");
    connection = new Npgsql.NpgsqlConnectionStringBuilder(baseConnection) { SearchPath = schema, MaxPoolSize = 100 }.ToString();
}

// The shipped economy, with the level-pass pause and daily cap lifted so the load is not refused.
var economy = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "server", "economy.json")))!;
economy["levelPass"]!["minIntervalSeconds"] = 0;
economy["levelPass"]!["dailyLimit"] = int.MaxValue;
// Every client is on loopback and claims as fast as it can: the cap on new accounts per address is lifted, the
// cap on claims per minute kept on but far above the load's rate, and the collectors' rate lifted for the fill.
economy["brakes"]!["newAccountsPerAddressPerHour"] = 0;
economy["brakes"]!["claimsPerAccountPerMinute"] = 10_000_000;
economy["collectors"]!["requestsPerAddressPerMinute"] = 0;
economy["adRewards"]!["requireVerified"] = signedAds;
var economyPath = Path.Combine(dataDir, "economy.json");
File.WriteAllText(economyPath, economy.ToJsonString());

var clock = new ShiftedClock();
await using (var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
{
    DataDir = dataDir,
    EconomyFile = economyPath,
    ConnectionString = connection,
    DurableCommits = durable,
    Time = clock,
    CleanupInterval = TimeSpan.FromMilliseconds(250),
    CallbackKeys = [new CallbackPublicKey(KeyId, Convert.ToBase64String(network.ExportSubjectPublicKeyInfo()))],
    ConfigureLogging = _ => { },
}))
{
    using var http = new HttpClient(inProcess
        ? new InProcessHandler(server.Address, Task.FromResult<EmbeddedServerHandle?>(server))
        : new SocketsHttpHandler { MaxConnectionsPerServer = clients, UseProxy = false });
    var baseUrl = server.Address.ToString().TrimEnd('/');
    Console.WriteLine("brakes: accounts per address lifted, claims per account per minute capped at 10000000 (above this load), collector rate lifted");

    // Report events to be removed later, stored by the collectors as the client sends them.
    var filler = "fill-" + Guid.NewGuid().ToString("N");
    for (var stored = 0; stored < oldEvents; stored += 1000)
    {
        var records = string.Join(",", Enumerable.Range(0, Math.Min(1000, oldEvents - stored)).Select(i =>
            $$$"""{"eventName":"level_end","clientTime":{{{stored + i}}},"extendParams":{"level":{{{i}}},"score":{{{i * 7}}}}}"""));
        var reply = await Post(http, baseUrl, "report/batch/event", filler,
            $$"""{"deviceUDID":"{{filler}}","playerId":"1","gamePackage":"com.hexmerge.game","version":"1.0","userType":"new","batchTrackData":[{{records}}]}""");
        if (!Ok(reply))
            throw new InvalidOperationException("fill refused: " + reply);
    }
    Console.WriteLine($"backend={backend} clients={clients} seconds={seconds}" + (backend == "sqlite" ? $" durableCommits={durable}" : "") + $" cores={Environment.ProcessorCount}"
        + (signedAds ? " adRewards=signed-callbacks" : " adRewards=verification-lifted") + (inProcess ? " in-process" : " loopback"));

    var devices = Enumerable.Range(0, clients).Select(i => $"load-{i}-{Guid.NewGuid():N}").ToArray();
    var userIds = new long[clients];

    // Phase 1: logins (the first of each client creates its account, the rest find it).
    await RunPhase("login", async (i, record) =>
    {
        var t = Stopwatch.GetTimestamp();
        var text = await Post(http, baseUrl, "login/v2", devices[i], $$"""{"userID":{{userIds[i]}},"device":"android","deviceidfa":"","appversion":"1.0","deviceudid":"{{devices[i]}}","gamePackage":"com.hexmerge.game","realGamePackage":"com.hexmerge.game","channelId":"bench","IMEI":"","OAID":"","Android_id":"","language":1,"deviceidfv":"","gps_adid":"","InstallReferrer":""}""");
        record("login", Stopwatch.GetElapsedTime(t), Ok(text));
        userIds[i] = JsonDocument.Parse(text).RootElement.GetProperty("id").GetInt64();
    });

    // Phase 2: a level pass and its claim, again and again.
    await RunPhase("claim", PassAndClaim);

    // Phase 3: the same claims while the retention removes every stored report event, a batch at a time.
    clock.Offset = TimeSpan.FromDays(60);
    var before = await CountEventsAsync();
    await RunPhase("purge", PassAndClaim);
    if (backend == "sqlite")
        Console.WriteLine($"purge: the retention removed {before - await CountEventsAsync()} of {before} old report events during the phase");

    async Task<long> CountEventsAsync()
    {
        if (backend != "sqlite")
            return 0;
        await using var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, "hexmerge-server.db")};Mode=ReadOnly;Pooling=False");
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM report_events";
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    // One round of the claim phases: a level pass, its ad callback when ads are signed, and its claim.
    async Task PassAndClaim(int i, Action<string, TimeSpan, bool> record)
    {
        var t = Stopwatch.GetTimestamp();
        var pass = await Post(http, baseUrl, "/b/game/pass", devices[i], $$"""{"userID":{{userIds[i]}}}""");
        record("pass", Stopwatch.GetElapsedTime(t), Ok(pass));
        if (signedAds)
        {
            t = Stopwatch.GetTimestamp();
            var stored = await PostCallback(http, baseUrl, network, KeyId, userIds[i], devices[i], clock);
            record("adcb", Stopwatch.GetElapsedTime(t), stored);
        }
        t = Stopwatch.GetTimestamp();
        var claim = await Post(http, baseUrl, "/b/receive/reward", devices[i], $$"""{"userID":{{userIds[i]}},"id":0,"operateType":1}""");
        record("claim", Stopwatch.GetElapsedTime(t), Ok(claim));
    }

    async Task RunPhase(string name, Func<int, Action<string, TimeSpan, bool>, Task> step)
    {
        var samples = new Dictionary<string, List<double>>[clients];
        var failures = 0;
        var total = 0;
        var stop = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = samples[i] = [];
            void Record(string kind, TimeSpan latency, bool ok)
            {
                if (!mine.TryGetValue(kind, out var list))
                    mine[kind] = list = [];
                list.Add(latency.TotalMilliseconds);
                if (!ok)
                    Interlocked.Increment(ref failures);
            }
            while (stop.Elapsed.TotalSeconds < seconds && Interlocked.Increment(ref total) < MaxRequestsPerPhase)
                await step(i, Record);
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = stop.Elapsed.TotalSeconds;
        foreach (var kind in samples.SelectMany(s => s.Keys).Distinct())
        {
            var all = samples.SelectMany(s => s.TryGetValue(kind, out var l) ? l : []).Order().ToArray();
            Console.WriteLine($"{name,-6} {kind,-6} {all.Length / elapsed,9:F0} req/s  p50 {Pct(all, 0.50),6:F2} ms  p99 {Pct(all, 0.99),6:F2} ms  max {all[^1],7:F2} ms  n={all.Length}");
        }
        if (failures > 0)
            Console.WriteLine($"{name}: {failures} refused or failed requests");
    }
}

if (schema is not null)
    await PgAsync(Environment.GetEnvironmentVariable("HEXMERGE_TEST_PG") ?? Environment.GetEnvironmentVariable("HEXMERGE_SERVER_CONNECTION")!, $"DROP SCHEMA {schema} CASCADE");
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(dataDir, recursive: true);
return;

static double Pct(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static bool Ok(string text) => !text.Contains("TIPS", StringComparison.Ordinal);

static async Task<string> Post(HttpClient http, string baseUrl, string route, string device, string json)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/" + route) { Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json)) };
    req.Headers.TryAddWithoutValidation("gamePackage", "com.hexmerge.game");
    req.Headers.TryAddWithoutValidation("deviceudid", device);
    using var resp = await http.SendAsync(req);
    if (resp.StatusCode != HttpStatusCode.OK)
        return "TIPS:http " + (int)resp.StatusCode;
    return await resp.Content.ReadAsStringAsync();
}

// One rewarded video as a network reports it: fields but the signature sorted by name, name=value
// percent-encoded and joined by "&", signed with ECDSA P-256 / SHA-256 (r‖s, base64url).
static async Task<bool> PostCallback(HttpClient http, string baseUrl, System.Security.Cryptography.ECDsa key, string keyId, long userId, string device, TimeProvider clock)
{
    var fields = new SortedDictionary<string, string>(StringComparer.Ordinal)
    {
        ["network"] = "load",
        ["transaction_id"] = Guid.NewGuid().ToString("N"),
        ["ad_unit"] = "load-reward",
        ["placement"] = "getMoney",
        ["reward_label"] = "reward",
        ["reward_amount"] = "1",
        ["timestamp"] = clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["key_id"] = keyId,
        ["custom_data"] = $$"""{"userId":"{{userId}}","token":"","deviceudid":"{{device}}","gamePackage":"com.hexmerge.game"}""",
    };
    string Form() => string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
    var signature = key.SignData(Encoding.UTF8.GetBytes(Form()), System.Security.Cryptography.HashAlgorithmName.SHA256);
    fields["signature"] = Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    using var content = new StringContent(Form(), Encoding.UTF8, "application/x-www-form-urlencoded");
    using var resp = await http.PostAsync(baseUrl + "/ad/reward/callback", content);
    if (!resp.IsSuccessStatusCode && Interlocked.Exchange(ref Once.CallbackRefusalShown, 1) == 0)
        Console.WriteLine($"adcb refused: {(int)resp.StatusCode} {await resp.Content.ReadAsStringAsync()}");
    return resp.IsSuccessStatusCode;
}

static async Task PgAsync(string connectionString, string sql)
{
    await using var conn = new Npgsql.NpgsqlConnection(connectionString);
    await conn.OpenAsync();
    await using var cmd = new Npgsql.NpgsqlCommand(sql, conn);
    await cmd.ExecuteNonQueryAsync();
}

string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

/// <summary>The system clock moved by an offset, so the runner can age stored rows past their retention.</summary>
internal sealed class ShiftedClock : TimeProvider
{
    public TimeSpan Offset { get; set; }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Offset;
}

/// <summary>Lines the runner prints at most once, however many clients meet the same answer.</summary>
internal static class Once
{
    public static int CallbackRefusalShown;
}
