using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HexMerge.Server.Services;
using HexMerge.Server.Storage;
using HexMerge.Server.Wire;
using Microsoft.Extensions.Logging.Abstractions;

namespace HexMerge.Server.Hosting;

/// <summary>
/// Runs the request path once on a worker while the server is still starting, with nothing stored and nothing
/// answered: a fresh process otherwise pays for compiling it, and for building the route table, inside the
/// first requests it serves, and the game's first requests wait for those.
/// </summary>
internal static class Warmup
{
    /// <summary>A few of the routes the game uses first, so the route table is built and searched once.</summary>
    private static readonly (string Method, string Path)[] Routes =
    [
        (HttpMethods.Get, "/config/GameConfig"),
        (HttpMethods.Post, "/init/template"),
        (HttpMethods.Post, "/login/v2"),
        (HttpMethods.Post, "/b/game/pass"),
        (HttpMethods.Post, "/report/batch/event"),
        (HttpMethods.Post, ServerSetup.AdRewardCallbackRoute),
    ];

    /// <summary>Starts the warm-up; call once every route is mapped. It never fails the server: any error only ends it.</summary>
    public static void Start(WebApplication app) => _ = Task.Run(() => RunAsync(app));

    /// <summary>
    /// Rehearses the game's requests on a worker as soon as the server has started: a fresh process otherwise
    /// compiles the request path (the pipeline, the services' async steps, the storage calls, the JSON, the
    /// signature check) on the game's thread inside its first requests, which serves them inline. Each request
    /// goes through the started server's own pipeline, the way the game sends it, but carries parts of its own
    /// over a throwaway in-memory store, with a clock, draws and a callback key of their own and no log: the
    /// live accounts, limits, draws and log never see it. A server on PostgreSQL, for which no in-memory store
    /// stands in, rehearses the configuration read alone, which stores nothing, logs nothing and counts
    /// against no limit. A client's request that comes meanwhile is served as usual; the two only share what
    /// compiling builds.
    /// </summary>
    public static Task Rehearse(EmbeddedServerHandle handle, RehearsalPlan plan) => Task.Run(async () =>
    {
        try
        {
            await RehearseAsync(handle, plan);
        }
        catch (Exception)
        {
            // Only time is at stake: the client's first requests compile what this did not.
        }
    });

    private static async Task RehearseAsync(EmbeddedServerHandle handle, RehearsalPlan plan)
    {
        // The game's first requests come while this still runs, so its parts run side by side on spare cores
        // rather than one after another: the configuration read (which builds the pipeline's route matcher,
        // which every request awaits), the making of the throwaway store, and then the account's requests
        // beside the reports, which need no account.
        var store = plan.Make is null ? null : Task.Run(() => Database.InitializedAsync(SqliteDatabase.InMemory(new Storage.StorageSettings(
            DurableCommits: false, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(30), AllowFreshDatabase: true, Storage.StartCheck.None, NullLogger.Instance)),
            CancellationToken.None));
        var config = Task.Run(async () =>
        {
            try
            {
                using var reader = new HttpClient(new RehearsalHandler(handle, null), disposeHandler: true);
                await SendAsync(reader, HttpMethod.Get, handle.Address, "config/GameConfig?version=0&time=0", null);
            }
            catch (Exception)
            {
                // The rest is rehearsed all the same.
            }
        });
        if (store is null)
        {
            await config;
            return;
        }
        await using var db = await store;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var ring = new CallbackKeyRing();
        ring.Add(KeyId, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
        var clock = new RehearsalClock();
        var draws = new Random(1);
        var parts = plan.Make!(db, ring, clock, () => draws.NextDouble());
        using var client = new HttpClient(new RehearsalHandler(handle, new Rehearsal(parts)), disposeHandler: true);
        // Both lanes end before the store is let go.
        var reports = Task.Run(() => ReportAsync(client, handle.Address));
        try
        {
            await PlayAsync(client, handle.Address, key, clock);
        }
        finally
        {
            try
            {
                await Task.WhenAll(reports, config);
            }
            catch (Exception)
            {
                // Only time is at stake, as for the rest.
            }
        }
    }

    /// <summary>The reports the game sends beside its play: its login report, an error report and event batches.</summary>
    private static async Task ReportAsync(HttpClient client, Uri address)
    {
        await SendAsync(client, HttpMethod.Post, address, "report/login",
            $$"""{"deviceUDID":"{{Device}}","playerId":"1","gamePackage":"{{Package}}"}""");
        await SendAsync(client, HttpMethod.Post, address, "MusicError", "rehearsal\0\0\0\0");
        for (var round = 0; round < 5; round++)
        {
            var records = string.Join(",", Enumerable.Range(0, 8).Select(i =>
                $$$"""{"eventName":"rehearsal_{{{i % 3}}}","clientTime":{{{round * 100 + i}}},"extendParams":{"level":{{{i}}},"score":{{{i * 7}}}}}"""));
            await SendAsync(client, HttpMethod.Post, address, "report/batch/event",
                $$"""{"version":"1.0.0","gamePackage":"{{Package}}","deviceUDID":"{{Device}}","userType":"new","playerId":"1","batchTrackData":[{{records}}]}""");
        }
    }

    private const string KeyId = "rehearsal";
    private const string Device = "rehearsal-device";
    private const string Package = "rehearsal.package";

    /// <summary>What the game's account sends in its first minutes: login, tables, level passes (accepted and too soon), ad callbacks and claims.</summary>
    private static async Task PlayAsync(HttpClient client, Uri address, ECDsa key, RehearsalClock clock)
    {
        await SendAsync(client, HttpMethod.Post, address, "/init/template", """{"userID":0,"operateType":4,"language":1}""");
        var login = await SendAsync(client, HttpMethod.Post, address, "login/v2",
            $$"""{"userID":0,"device":"desktop","deviceidfa":"","appversion":"1.0.0","deviceudid":"{{Device}}","gamePackage":"{{Package}}","realGamePackage":"{{Package}}","channelId":"desktop","IMEI":"","OAID":"","Android_id":"","language":1,"deviceidfv":"","gps_adid":"","InstallReferrer":""}""");
        string userId;
        using (var doc = JsonDocument.Parse(login))
        {
            if (!doc.RootElement.TryGetProperty("id", out var id) || !id.TryGetInt64(out var number))
                return;
            userId = number.ToString(CultureInfo.InvariantCulture);
        }
        await SendAsync(client, HttpMethod.Post, address, "/init/template", "{\"userID\":" + userId + ",\"operateType\":1,\"language\":1}");
        var pass = "{\"userID\":" + userId + "}";
        var claim = "{\"userID\":" + userId + ",\"id\":0,\"operateType\":1}";
        // Past the free claims, so the ad-gated path (a callback consumed by the claim) is rehearsed too.
        for (var round = 0; round < 5; round++)
        {
            clock.Advance(TimeSpan.FromSeconds(30));
            await SendAsync(client, HttpMethod.Post, address, "/b/game/pass", pass);
            await SendAsync(client, HttpMethod.Post, address, "/b/game/pass", pass);
            await SendAsync(client, HttpMethod.Post, address, ServerSetup.AdRewardCallbackRoute.TrimStart('/'), Callback(key, clock, userId, round), form: true);
            await SendAsync(client, HttpMethod.Post, address, "/b/receive/reward", claim);
        }
    }

    /// <summary>A signed reward callback of the rehearsal's own network, in the form an ad network posts it.</summary>
    private static string Callback(ECDsa key, RehearsalClock clock, string userId, int round)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["network"] = "rehearsal",
            ["transaction_id"] = "rehearsal-" + round.ToString(CultureInfo.InvariantCulture),
            ["ad_unit"] = "rehearsal-unit",
            ["placement"] = "getMoney",
            ["reward_label"] = "reward",
            ["reward_amount"] = "1",
            ["timestamp"] = clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            [SignedCallbacks.KeyIdField] = KeyId,
            ["custom_data"] = "{\"userId\":\"" + userId + "\",\"token\":\"rehearsal\",\"deviceudid\":\"" + Device + "\",\"gamePackage\":\"" + Package + "\"}",
        };
        var signature = key.SignData(Encoding.UTF8.GetBytes(SignedCallbacks.Canonical(fields)), HashAlgorithmName.SHA256);
        fields[SignedCallbacks.SignatureField] = Convert.ToBase64String(signature).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
    }

    /// <summary>One request as the game's transport sends it and reads its reply; the reply's text.</summary>
    private static async Task<string> SendAsync(HttpClient client, HttpMethod method, Uri address, string route, string? body, bool form = false)
    {
        using var request = new HttpRequestMessage(method, address.ToString().TrimEnd('/') + "/" + route);
        if (body is not null)
        {
            request.Content = form
                ? new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded")
                : new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        }
        request.Headers.TryAddWithoutValidation("gamePackage", Package);
        request.Headers.TryAddWithoutValidation("deviceudid", Device);
        using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, CancellationToken.None);
        await using var stream = await response.Content.ReadAsStreamAsync();
        using var copy = new MemoryStream();
        await stream.CopyToAsync(copy);
        return Encoding.UTF8.GetString(copy.GetBuffer(), 0, (int)copy.Length);
    }

    /// <summary>Hands each request to the started server inside the process, marked as the rehearsal's.</summary>
    private sealed class RehearsalHandler(EmbeddedServerHandle handle, Rehearsal? rehearsal) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            handle.ServeAsync(request, cancellationToken, rehearsal);
    }

    /// <summary>The rehearsal's own clock: it moves only when told, so the level-pass pause never holds it up.</summary>
    private sealed class RehearsalClock : TimeProvider
    {
        private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => now;

        public void Advance(TimeSpan by) => now += by;
    }

    private static async Task RunAsync(WebApplication app)
    {
        try
        {
            // The route table only: a pipeline of its own that finds each request's endpoint and runs none.
            var side = ((IApplicationBuilder)app).New();
            side.UseRouting();
            side.Run(static _ => Task.CompletedTask);
            var pipeline = side.Build();
            await using var scope = app.Services.CreateAsyncScope();
            foreach (var (method, path) in Routes)
            {
                var ctx = new DefaultHttpContext { RequestServices = scope.ServiceProvider };
                ctx.Request.Method = method;
                ctx.Request.Path = path;
                await pipeline(ctx);
            }

            // Reading a body and writing the replies.
            _ = WireBody.Parse("""{"userID":1,"operateType":1,"id":0,"deviceudid":"warm"}"""u8.ToArray());
            _ = WireJson.Serialize(new GCGamePass());
            _ = WireJson.Serialize(new GCReceiveReward { model = new BubbleModel(1, 1, 0m, 0), ExtraReward = new BTurnTableExtra(1, 0, 0m) });
            _ = WireJson.Serialize(new GCLogin());
            _ = System.Text.Json.Nodes.JsonNode.Parse("""{"configs":[{"a":"b"}]}""")?.ToJsonString();
        }
        catch (Exception)
        {
            // Only time is at stake: whatever was not warmed here is compiled by the first request that needs it.
        }
    }
}

/// <summary>How the server makes the parts of a rehearsal; left empty when its store is not one a rehearsal can stand in for.</summary>
internal sealed class RehearsalPlan
{
    public Func<Database, CallbackKeyRing, TimeProvider, Func<double>, ServerParts>? Make { get; set; }
}
