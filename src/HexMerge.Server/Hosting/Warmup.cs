using HexMerge.Server.Wire;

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
    /// Sends one configuration read through the started server's own pipeline, on a worker: the pipeline's
    /// route matcher is built by its first request (the side pipeline above builds a matcher of its own), and
    /// that took tens of milliseconds inside the game's first request. A configuration read stores nothing,
    /// logs nothing and counts against no limit. A client's request that comes meanwhile waits for the same
    /// matcher rather than building a second one.
    /// </summary>
    public static void FirstRequest(EmbeddedServerHandle handle) => _ = Task.Run(async () =>
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(handle.Address, "config/GameConfig?version=0&time=0"));
            using var response = await handle.ServeAsync(request, CancellationToken.None);
            _ = await response.Content.ReadAsByteArrayAsync();
        }
        catch (Exception)
        {
            // Only time is at stake: the client's first request builds what this did not.
        }
    });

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
