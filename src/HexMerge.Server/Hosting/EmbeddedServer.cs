using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace HexMerge.Server.Hosting;

/// <summary>How to run the server, embedded or standalone.</summary>
public sealed record EmbeddedServerOptions
{
    /// <summary>Folder of the SQLite database file (and nothing else); created when missing.</summary>
    public required string DataDir { get; init; }

    /// <summary>The operator's economy file; default: assets/server/economy.json next to the server binary.</summary>
    public string? EconomyFile { get; init; }

    /// <summary>Folder of the remote configuration documents; default: assets/server/config next to the binary.</summary>
    public string? ConfigDir { get; init; }

    /// <summary>Refusal texts; default: assets/server/messages.json next to the binary.</summary>
    public string? MessagesFile { get; init; }

    /// <summary>A PostgreSQL connection string; when absent the server keeps its data in SQLite under <see cref="DataDir"/>.</summary>
    public string? ConnectionString { get; init; }

    /// <summary>The address clients should use, written into served configuration; default: the bound address.</summary>
    public string? PublicUrl { get; init; }

    /// <summary>Loopback port to bind; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A loopback socket already bound and listening, to serve on instead of <see cref="Port"/>. A host that
    /// binds it itself knows the address at once and can hand it out while the server is still starting:
    /// connections wait in the socket's backlog until the server takes them. The server owns the socket from
    /// the call on, and closes it when it cannot start, so waiting clients fail at once.
    /// </summary>
    public System.Net.Sockets.Socket? ListenSocket { get; init; }

    /// <summary>
    /// SQLite: flush a commit to disk before its answer whenever it moves money, an account, an order, a level
    /// pass's offer or an ad callback, so a power cut loses nothing a player or a peer was told is theirs. The
    /// collectors' reports, which only count, go to disk with the next flushed commit (in order, so never one
    /// without what it built on).
    /// Writes that arrive together share a commit, which keeps this cheap; false trades the flushes for speed
    /// (a killed process still loses nothing).
    /// </summary>
    public bool DurableCommits { get; init; } = true;

    /// <summary>SQLite: how long one statement waits for a lock held by another connection or process.</summary>
    public TimeSpan BusyTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a statement may take, waits for locks included, before its batch is answered busy.</summary>
    public TimeSpan CommandTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Start with an empty database although the data folder records that one existed.</summary>
    public bool AllowFreshDatabase { get; init; }

    /// <summary>The check of an existing SQLite file before the first write; none by default, so the game starts at once.</summary>
    public Storage.StartCheck StartCheck { get; init; }

    /// <summary>A request body that has not arrived whole in this time is refused.</summary>
    public TimeSpan BodyTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often collector rows older than the retention are removed.</summary>
    public TimeSpan CleanupInterval { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// The operator console's key. The standalone server passes the environment's; without one here the
    /// console reads the operator key file of <see cref="DataDir"/>, and with neither it is off.
    /// </summary>
    public string? OperatorKey { get; init; }

    /// <summary>Let the operator console answer other machines (behind the operator's own TLS and access control).</summary>
    public bool OperatorAllowRemote { get; init; }

    /// <summary>The server's clock; tests pass a manual one.</summary>
    public TimeProvider? Time { get; init; }

    /// <summary>Seeds the server's draws (offer amounts, wheel segments) for repeatable runs.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Public keys of ad networks (and other signed senders) to accept callbacks from, on top of those of the
    /// economy file and of the keys file in <see cref="DataDir"/>; the desktop registers its simulated network's here.
    /// </summary>
    public IReadOnlyList<CallbackPublicKey> CallbackKeys { get; init; } = [];

    /// <summary>Where log lines go; default: the console at information level.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }
}

/// <summary>A public key of a signed sender: the id its callbacks name, and the P-256 key as PEM or base64 SubjectPublicKeyInfo.</summary>
public sealed record CallbackPublicKey(string KeyId, string PublicKey);

/// <summary>A running embedded server; disposing it stops the server and closes its database.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;

    private readonly InProcessServer? inProcess;

    internal EmbeddedServerHandle(WebApplication app, Uri address)
    {
        this.app = app;
        Address = address;
        inProcess = app.Services.GetService<IServer>() as InProcessServer;
    }

    /// <summary>
    /// The bound loopback address, for example http://127.0.0.1:41234/. It is the base of every route: the
    /// reward server, the report server, the track mirror and the error collector.
    /// </summary>
    public Uri Address { get; }

    /// <summary>Where ad networks post their signed reward callbacks.</summary>
    public Uri AdRewardCallbackAddress => new(Address, ServerSetup.AdRewardCallbackRoute.TrimStart('/'));

    /// <summary>How many ad reward callbacks this server has verified and stored.</summary>
    public Task<long> VerifiedAdCallbacksAsync(CancellationToken ct = default) =>
        app.Services.GetRequiredService<Storage.Database>().ReadAsync(async s => await s.ScalarAsync("SELECT COUNT(*) FROM ad_callbacks") ?? 0, ct);

    /// <summary>The rehearsal of the request path begun at start (see <see cref="Warmup"/>); it never fails.</summary>
    internal Task Rehearsal { get; set; } = Task.CompletedTask;

    /// <summary>True when <see cref="ServeAsync"/> can serve requests without a socket.</summary>
    internal bool ServesInProcess => inProcess is not null;

    /// <summary>
    /// Serves <paramref name="request"/> inside this process, through the same application as the socket; see
    /// <see cref="InProcessHandler"/>, which is how a client in this process uses it.
    /// </summary>
    internal Task<HttpResponseMessage> ServeAsync(HttpRequestMessage request, CancellationToken cancellationToken, Rehearsal? rehearsal = null) =>
        inProcess is not null
            ? InProcessExchange.ServeAsync(inProcess, Address, request, cancellationToken, rehearsal)
            : throw new InvalidOperationException("this server was not started to serve inside the process");

    /// <summary>The remote configuration address as a format string: {0} the app version, {1} the time in ms.</summary>
    public string ConfigUrlFormat(string document = "GameConfig") => Address + "config/" + document + "?version={0}&time={1}";

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>Starts the reference backend inside another process (the desktop game, tests, benchmarks).</summary>
public static class EmbeddedServer
{
    public static async Task<EmbeddedServerHandle> StartAsync(EmbeddedServerOptions options, CancellationToken cancellationToken = default)
    {
        // The operator's files are read on a worker while the host is made; the build waits for them.
        var files = options;
        var documents = Task.Run(() => ServerSetup.ReadDocuments(files), CancellationToken.None);
        // Only what the server uses: Kestrel over sockets and routing. The embedded server takes all of its
        // settings from the options, so the default hosts' configuration files (and their file watchers),
        // environment sources and HTTPS set-up would only load code and keep memory in the host process.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        var socket = options.ListenSocket;
        Uri? socketAddress = null;
        if (socket is null)
        {
            builder.WebHost.UseUrls($"http://127.0.0.1:{options.Port}");
        }
        else
        {
            socketAddress = SocketAddress(socket);
            var descriptor = (ulong)socket.SafeHandle.DangerousGetHandle();
            builder.WebHost.UseUrls();
            builder.WebHost.ConfigureKestrel(k => k.ListenHandle(descriptor));
            options = options with { PublicUrl = options.PublicUrl ?? socketAddress.ToString() };
        }

        // The host's server, wrapped so that a client in this process can also be served without a socket.
        InProcessServer.Wrap(builder.Services);
        var rehearsal = new RehearsalPlan();
        WebApplication app;
        try
        {
            app = await ServerSetup.BuildAsync(builder, options, cancellationToken, documents, rehearsal);
        }
        catch
        {
            // Refused to start (a lost or damaged database): clients already connected learn it now.
            socket?.Dispose();
            throw;
        }

        try
        {
            if (socket is not null)
            {
                // The listener closes the descriptor from here on; the socket object must not close it again.
                socket.SafeHandle.SetHandleAsInvalid();
            }

            await app.StartAsync(cancellationToken);
            var handle = new EmbeddedServerHandle(app, socketAddress ?? BoundAddress(app));
            if (handle.ServesInProcess)
            {
                handle.Rehearsal = Warmup.Rehearse(handle, rehearsal);
            }

            return handle;
        }
        catch
        {
            // A port that cannot be bound must not leave the database open behind a server that never ran.
            await app.Services.GetRequiredService<Storage.Database>().DisposeAsync();
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Binds a listening socket on a free loopback port, for <see cref="EmbeddedServerOptions.ListenSocket"/>.</summary>
    public static System.Net.Sockets.Socket BindLoopback(int port = 0)
    {
        var socket = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        try
        {
            socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The base address of a bound loopback socket, for example http://127.0.0.1:41234/.</summary>
    public static Uri SocketAddress(System.Net.Sockets.Socket socket) =>
        new($"http://127.0.0.1:{((System.Net.IPEndPoint)socket.LocalEndPoint!).Port}/");

    internal static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        var first = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("server has no bound address");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }
}
