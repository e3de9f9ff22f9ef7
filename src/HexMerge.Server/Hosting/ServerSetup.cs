using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using HexMerge.Server.Economy;
using HexMerge.Server.Services;
using HexMerge.Server.Storage;

namespace HexMerge.Server.Hosting;

/// <summary>Builds the one application that serves every route, for the standalone and the embedded host alike.</summary>
internal static class ServerSetup
{
    /// <summary>Reward requests are small JSON objects; anything near this size is not from the client.</summary>
    public const int RewardBodyCap = 16 * 1024;
    public const int BatchBodyCap = 1024 * 1024;
    public const int ErrorBodyCap = 256 * 1024;

    /// <summary>The liveness answer's body.</summary>
    private static readonly byte[] AliveText = "HexMerge server"u8.ToArray();

    /// <summary>Where the ad networks post their signed reward callbacks (form-encoded fields).</summary>
    public const string AdRewardCallbackRoute = "/ad/reward/callback";

    public static string AssetPath(params string[] parts) =>
        Path.Combine([AppContext.BaseDirectory, "assets", "server", .. parts]);

    /// <summary>The operator's files the server runs by: the economy rules and the refusal texts.</summary>
    public static (EconomyRules Economy, Messages Messages) ReadDocuments(EmbeddedServerOptions options) =>
        (EconomyRules.Load(options.EconomyFile ?? AssetPath("economy.json")), Messages.Load(options.MessagesFile ?? AssetPath("messages.json")));

    /// <param name="documents">
    /// The operator's files, when the caller began reading them already (beside making the builder); read
    /// here otherwise. A bad file stops the start here, before the database is touched.
    /// </param>
    /// <param name="rehearsal">Filled in with how to make the parts of a rehearsal, when the store is one a rehearsal can stand in for.</param>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, EmbeddedServerOptions options, CancellationToken ct = default,
        Task<(EconomyRules Economy, Messages Messages)>? documents = null, RehearsalPlan? rehearsal = null)
    {
        // The configuration documents are rendered once on a worker, beside the rest of the start, and let go:
        // the game's first request is for one, and would otherwise load and compile the JSON document model.
        var configDir = options.ConfigDir ?? AssetPath("config");
        _ = Task.Run(() => ConfigDocuments.Rehearse(configDir), CancellationToken.None);
        var (economy, messages) = documents is null ? ReadDocuments(options) : await documents;
        var time = options.Time ?? TimeProvider.System;
        var rng = options.Seed is int seed ? new Random(seed) : new Random();
        var rngLock = new Lock();
        double Draw()
        {
            lock (rngLock)
                return rng.NextDouble();
        }

        if (options.ConfigureLogging is not null)
        {
            builder.Logging.ClearProviders();
            options.ConfigureLogging(builder.Logging);
        }
        else
        {
            LogToConsole(builder.Logging);
        }
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = BatchBodyCap;
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });

        // The database opens (and checks its schema) on a worker while the host is built: the two are
        // independent and took about as long each. Its lines wait for the host's logging and then go where
        // the server's go, in their order. The operator's files were read first, so a bad file still stops
        // the start before the database is touched.
        Database? opened = null;
        builder.Services.AddSingleton(_ => opened ?? throw new InvalidOperationException("database not opened"));
        var dbLog = new HandOverLogger();
        var opening = Task.Run(() => Database.InitializedAsync(Database.Open(options.ConnectionString, options.DataDir, new StorageSettings(
            options.DurableCommits, options.BusyTimeout, options.CommandTimeout, options.AllowFreshDatabase, options.StartCheck, dbLog)), ct), CancellationToken.None);
        WebApplication app;
        try
        {
            app = builder.Build();
        }
        catch
        {
            await DisposeOpened(opening);
            throw;
        }
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("HexMerge.Server");
        dbLog.HandOver(log);
        Database db;
        try
        {
            db = await opening;
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        opened = db;
        app.Lifetime.ApplicationStopped.Register(() => db.DisposeAsync().AsTask().GetAwaiter().GetResult());

        var keys = CallbackKeyRing.Load(economy, Path.Combine(options.DataDir, CallbackKeyRing.FileName), options.CallbackKeys);
        app.Lifetime.ApplicationStopped.Register(keys.Dispose);
        string PublicAddress() => (options.PublicUrl ?? EmbeddedServer.BoundAddress(app).ToString()).TrimEnd('/');
        var live = new ServerParts(db, economy, messages, keys, time, Draw, log, options.BodyTimeout, configDir, PublicAddress);
        var http = live.Http;
        var retention = new Retention(db, economy.collectors, time, log);
        app.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStarted.Register(() =>
            _ = retention.RunAsync(options.CleanupInterval, app.Lifetime.ApplicationStopping));

        // A rehearsal request (see Warmup) carries parts of its own, over a throwaway store; every other request
        // is served by the live ones. Nothing from outside the process can set the feature. Every route that
        // stores anything picks its parts this way, so no rehearsal step can ever reach the live store.
        RequestDelegate Route(Func<ServerParts, HttpContext, Task> serve) => ctx => serve(ctx.Features.Get<Rehearsal>()?.Parts ?? live, ctx);

        // The client joins its base address and the route with a slash of its own, so routes that begin with
        // one arrive with two; every run of slashes counts as one.
        app.Use((ctx, next) =>
        {
            var path = ctx.Request.Path.Value;
            if (path is not null && path.Contains("//", StringComparison.Ordinal))
            {
                var sb = new StringBuilder(path.Length);
                foreach (var c in path)
                {
                    if (c != '/' || sb.Length == 0 || sb[^1] != '/')
                        sb.Append(c);
                }
                ctx.Request.Path = sb.ToString();
            }
            return next(ctx);
        });
        app.UseRouting();

        app.MapPost("/login/v2", Route(static (p, ctx) => p.Http.Reward(ctx, "login", p.Rewards.LoginAsync)));
        app.MapPost("/init/template", Route(static (p, ctx) => p.Http.Reward(ctx, "init/template", p.Rewards.InitModelAsync)));
        app.MapPost("/b/game/pass", Route(static (p, ctx) => p.Http.Reward(ctx, "b/game/pass", p.Rewards.GamePassAsync)));
        app.MapPost("/b/receive/reward", Route(static (p, ctx) => p.Http.Reward(ctx, "b/receive/reward", p.Rewards.ReceiveRewardAsync)));
        app.MapPost("/b/cash", Route(static (p, ctx) => p.Http.Reward(ctx, "b/cash", p.Withdrawals.CashAsync)));
        app.MapPost("/b/abroad/payment", Route(static (p, ctx) => p.Http.Reward(ctx, "b/abroad/payment", p.Withdrawals.PaymentAsync)));
        app.MapPost("/b/turntable", Route(static (p, ctx) => p.Http.Reward(ctx, "b/turntable", p.Rewards.TurnTableAsync)));
        // The home-market module's routes are part of the client's vocabulary but not of this economy.
        foreach (var route in new[] { "/cash/v2", "/cash/record/v2", "/cash/trigger/v2", "/gold/cash", "/gold/list", "/look/ad/v2" })
            app.MapPost(route, Route((p, ctx) => p.Http.Refuse(ctx, route.TrimStart('/'), "unknown_route")));

        // The ad networks' reward callbacks: server to server, never sent by the game.
        app.MapPost(AdRewardCallbackRoute, Route(static (p, ctx) => p.Http.Raw(ctx, "ad/reward/callback", RouteKind.Callback, RewardBodyCap, p.AdCallbacks.ReceiveAsync)));
        app.MapPost(Offerwall.PostbackRoute, Route(static (p, ctx) => p.Http.Raw(ctx, "offerwall/postback", RouteKind.Callback, RewardBodyCap, p.Offerwall.PostbackAsync)));

        RequestDelegate reportLogin = Route(static (p, ctx) => p.Http.Raw(ctx, "report/login", BatchBodyCap, p.Collectors.ReportLoginAsync));
        RequestDelegate reportBatch = Route(static (p, ctx) => p.Http.Raw(ctx, "report/batch/event", BatchBodyCap, p.Collectors.ReportBatchAsync));
        // The inner handlers return the reply text to the glue, which writes it; nothing is discarded.
#pragma warning disable ASP0016
        RequestDelegate track = Route(static (p, ctx) => p.Http.Run(ctx, "track/event", RouteKind.Collector, c => p.Collectors.TrackAsync(ctx.Request.QueryString.Value ?? "", c)));
        RequestDelegate musicError = Route(static (p, ctx) => p.Http.Raw(ctx, "MusicError", ErrorBodyCap,
            (body, c) => p.Collectors.ErrorReportAsync(ctx.Request.Headers["deviceudid"].ToString(), body, c)));
#pragma warning restore ASP0016
        app.MapPost("/report/login", reportLogin);
        app.MapPost("/report/batch/event", reportBatch);
        // The mirror's default base address carries a path of its own.
        app.MapGet("/track/event", track);
        app.MapGet("/ocean/track/event", track);
        app.MapPost("/MusicError", musicError);

        // Plain request delegates: a handler with bound parameters would have the framework compile a binder
        // for it on the first request.
        app.MapGet("/config/{name}", Route(static (p, ctx) => p.Http.Config(ctx, p.Configs, ctx.Request.RouteValues["name"] as string ?? "")));
        // Liveness: the process answers. Health: a write commits now, so a dead writer or a locked file shows.
        app.MapGet("/", ctx =>
        {
            ctx.Response.ContentType = "text/plain";
            ctx.Response.ContentLength = AliveText.Length;
            return ctx.Response.Body.WriteAsync(AliveText, ctx.RequestAborted).AsTask();
        });
        app.MapGet("/health", ctx => http.Health(ctx, db, time));
        Operator.OperatorConsole.Map(app, Operator.OperatorKey.Resolve(options.OperatorKey, options.DataDir, log), options.OperatorAllowRemote,
            db, economy, time, log);
        app.MapFallback(Route(static (p, ctx) => p.Http.Unknown(ctx, "unknown")));
        Warmup.Start(app);
        if (rehearsal is not null && !db.IsPostgres)
        {
            rehearsal.Make = (store, ring, clock, draw) =>
                new ServerParts(store, economy, messages, ring, clock, draw, NullLogger.Instance, options.BodyTimeout, configDir, PublicAddress);
        }
        return app;
    }

    /// <summary>The standalone server's log: the console, one line per entry, so a refusal is exactly one line of the log.</summary>
    /// <remarks>A method of its own, so a host that logs elsewhere (the desktop game) never loads the console logger.</remarks>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LogToConsole(ILoggingBuilder logging)
    {
        logging.ClearProviders();
        logging.AddSimpleConsole(o => o.SingleLine = true);
        logging.AddFilter("Microsoft", LogLevel.Warning);
    }

    // A host that could not be built leaves no database open behind it; its own start error is the one told.
    private static async Task DisposeOpened(Task<Database> opening)
    {
        try
        {
            await (await opening).DisposeAsync();
        }
        catch (Exception)
        {
            // The database did not open either: nothing is left to close.
        }
    }
}

/// <summary>The services that answer the routes, over one store; the live server has one set, a rehearsal another.</summary>
internal sealed class ServerParts
{
    public ServerParts(Database db, EconomyRules economy, Messages messages, CallbackKeyRing keys, TimeProvider time, Func<double> draw, ILogger log,
        TimeSpan bodyTimeout, string configDir, Func<string> publicAddress)
    {
        var verifier = new SignedCallbacks(keys, time);
        AdCallbacks = new AdCallbacks(db, economy, verifier, time);
        Offerwall = new Offerwall(db, verifier, time);
        var accounts = new Accounts(db);
        Rewards = new RewardService(db, accounts, economy, time, draw, AdCallbacks);
        Withdrawals = new WithdrawService(db, accounts, economy, time);
        Collectors = new Collectors(db, economy, time);
        Configs = new ConfigDocuments(configDir, publicAddress);
        Http = new HttpGlue(log, messages, economy, accounts, bodyTimeout, new AddressLimiter(economy.collectors.requestsPerAddressPerMinute, time));
    }

    public AdCallbacks AdCallbacks { get; }

    public Offerwall Offerwall { get; }

    public RewardService Rewards { get; }

    public WithdrawService Withdrawals { get; }

    public Collectors Collectors { get; }

    public ConfigDocuments Configs { get; }

    public HttpGlue Http { get; }
}

/// <summary>Marks a request of the server's own rehearsal: it is served by these parts, never by the live ones.</summary>
internal sealed class Rehearsal(ServerParts parts)
{
    public ServerParts Parts { get; } = parts;
}
