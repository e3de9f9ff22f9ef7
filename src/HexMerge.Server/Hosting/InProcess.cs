using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace HexMerge.Server.Hosting;

/// <summary>
/// The server the host starts, wrapped so that the application it serves can also be handed requests from
/// inside the process. Kestrel serves the socket as before; <see cref="Application"/> runs one request through
/// the same application (the same middleware, routes and per-request services) without a socket in between.
/// </summary>
internal sealed class InProcessServer(IServer inner) : IServer
{
    private Func<IFeatureCollection, Task>? run;

    public IFeatureCollection Features => inner.Features;

    /// <summary>Replaces the registered server with one wrapped like this; call before the host is built.</summary>
    public static void Wrap(IServiceCollection services)
    {
        var registered = services.LastOrDefault(d => d.ServiceType == typeof(IServer))
                         ?? throw new InvalidOperationException("no server registered");
        services.Remove(registered);
        if (registered.ImplementationType is { } type)
        {
            services.AddSingleton(type);
            services.AddSingleton<IServer>(sp => new InProcessServer((IServer)sp.GetRequiredService(type)));
        }
        else if (registered.ImplementationFactory is { } factory)
        {
            services.AddSingleton<IServer>(sp => new InProcessServer((IServer)factory(sp)));
        }
        else
        {
            var instance = (IServer)registered.ImplementationInstance!;
            services.AddSingleton<IServer>(_ => new InProcessServer(instance));
        }
    }

    public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken)
        where TContext : notnull
    {
        run = async features =>
        {
            var context = application.CreateContext(features);
            try
            {
                await application.ProcessRequestAsync(context);
            }
            catch (Exception e)
            {
                application.DisposeContext(context, e);
                throw;
            }
            application.DisposeContext(context, null);
        };
        // The pipeline's first request pays for setting up its routing and running each step for the first
        // time, and the first requests of a fresh process come at once. One harmless request (the liveness
        // route: it stores, logs and counts nothing) starts that on a worker now, beside the socket server's start.
        _ = Task.Run(WarmAsync, CancellationToken.None);
        return inner.StartAsync(application, cancellationToken);
    }

    private static readonly Uri WarmAddress = new("http://127.0.0.1/");

    private async Task WarmAsync()
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, WarmAddress);
            using var response = await InProcessExchange.ServeAsync(this, WarmAddress, request, CancellationToken.None);
        }
        catch (Exception)
        {
            // Only time is at stake: the first client request sets up what this did not.
        }
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        run = null;
        return inner.StopAsync(cancellationToken);
    }

    public void Dispose() => inner.Dispose();

    /// <summary>The application that serves requests; it fails like a refused connection when the server is not (or no longer) serving.</summary>
    public Func<IFeatureCollection, Task> Application =>
        run ?? throw new HttpRequestException(HttpRequestError.ConnectionError, "the server is not serving");
}

/// <summary>
/// Hands requests for the embedded server's own address to the server inside this process, and every other
/// request to the network. A request served inside keeps what the game sees of HTTP: the method, path, query,
/// headers and body go in as the client sent them, from a loopback peer; the status, reason, headers and body
/// come back as the server wrote them. A time-out or a cancelled request aborts the server's side of it, as a
/// closed connection would. Until the server has started, its requests wait; if it cannot start, they fail
/// like a refused connection.
/// </summary>
public sealed class InProcessHandler : DelegatingHandler
{
    private readonly Uri address;
    private readonly Task<EmbeddedServerHandle?> server;

    /// <param name="address">The embedded server's base address (its scheme, host and port are matched).</param>
    /// <param name="server">The server's start; null as its result means it did not start.</param>
    /// <param name="network">Where other requests go; by default a standard handler that does not follow redirects.</param>
    public InProcessHandler(Uri address, Task<EmbeddedServerHandle?> server, HttpMessageHandler? network = null)
        : base(network ?? new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        this.address = address;
        this.server = server;
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var uri = request.RequestUri;
        if (uri is null || !uri.IsAbsoluteUri || Uri.Compare(uri, address, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) != 0)
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        var handle = await server.WaitAsync(cancellationToken).ConfigureAwait(false)
                     ?? throw new HttpRequestException(HttpRequestError.ConnectionError, "the embedded server did not start");
        return await handle.ServeAsync(request, cancellationToken).ConfigureAwait(false);
    }
}

/// <summary>One request served inside the process: the features the application reads and writes.</summary>
internal sealed class InProcessExchange : IHttpResponseFeature, IHttpResponseBodyFeature, IHttpRequestLifetimeFeature
{
    private readonly MemoryStream body = new();
    private readonly CancellationTokenSource aborted;
    private readonly List<(Func<object, Task> Callback, object State)> onStarting = [];
    private readonly List<(Func<object, Task> Callback, object State)> onCompleted = [];
    private readonly Stream stream;
    private PipeWriter? writer;

    private InProcessExchange(CancellationToken cancellationToken)
    {
        aborted = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        stream = new StartingStream(this);
    }

    public FeatureCollection Features { get; } = new();

    // IHttpResponseFeature
    public int StatusCode { get; set; } = StatusCodes.Status200OK;

    public string? ReasonPhrase { get; set; }

    public IHeaderDictionary Headers { get; set; } = new HeaderDictionary();

    public Stream Body { get; set; } = Stream.Null;

    public bool HasStarted { get; private set; }

    public void OnStarting(Func<object, Task> callback, object state)
    {
        if (HasStarted)
            throw new InvalidOperationException("the response has already started");
        onStarting.Add((callback, state));
    }

    public void OnCompleted(Func<object, Task> callback, object state) => onCompleted.Add((callback, state));

    // IHttpResponseBodyFeature
    public Stream Stream => stream;

    public PipeWriter Writer => writer ??= new BodyWriter(this);

    public void DisableBuffering()
    {
    }

    public async Task StartAsync(CancellationToken cancellationToken = default)
    {
        if (HasStarted)
            return;
        HasStarted = true;
        // Like the socket server: the last registered runs first.
        for (var i = onStarting.Count - 1; i >= 0; i--)
            await onStarting[i].Callback(onStarting[i].State);
    }

    public async Task SendFileAsync(string path, long offset, long? count, CancellationToken cancellationToken = default)
    {
        await StartAsync(cancellationToken);
        await SendFileFallback.SendFileAsync(body, path, offset, count, cancellationToken);
    }

    public async Task CompleteAsync()
    {
        await StartAsync();
        if (writer is not null)
            await writer.FlushAsync();
    }

    // IHttpRequestLifetimeFeature
    public CancellationToken RequestAborted
    {
        get => aborted.Token;
        set => throw new NotSupportedException();
    }

    public void Abort() => aborted.Cancel();

    /// <param name="rehearsal">Set by the server's own rehearsal only: the parts that serve the request in place of the live ones.</param>
    public static async Task<HttpResponseMessage> ServeAsync(InProcessServer server, Uri address, HttpRequestMessage request, CancellationToken cancellationToken,
        Rehearsal? rehearsal = null)
    {
        var uri = request.RequestUri!;
        var application = server.Application;
        var exchange = new InProcessExchange(cancellationToken);
        var serving = Task.CompletedTask;
        try
        {
            var requestBody = request.Content is null ? Stream.Null : await request.Content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
            var headers = new HeaderDictionary();
            foreach (var (name, values) in request.Headers.NonValidated)
                headers[name] = StringValues.Concat(headers[name], Values(values));
            if (request.Content is not null)
            {
                foreach (var (name, values) in request.Content.Headers.NonValidated)
                    headers[name] = StringValues.Concat(headers[name], Values(values));
            }
            headers[Microsoft.Net.Http.Headers.HeaderNames.Host] = uri.Authority;
            var requestFeature = new HttpRequestFeature
            {
                Protocol = "HTTP/1.1",
                Scheme = uri.Scheme,
                Method = request.Method.Method,
                PathBase = "",
                Path = PathString.FromUriComponent(uri).Value ?? "/",
                QueryString = uri.Query,
                RawTarget = uri.PathAndQuery,
                Headers = headers,
                Body = requestBody,
            };
            var port = address.Port;
            exchange.Features.Set<IHttpRequestFeature>(requestFeature);
            exchange.Features.Set<IHttpResponseFeature>(exchange);
            exchange.Features.Set<IHttpResponseBodyFeature>(exchange);
            exchange.Features.Set<IHttpRequestLifetimeFeature>(exchange);
            exchange.Features.Set<IHttpConnectionFeature>(new HttpConnectionFeature
            {
                ConnectionId = "in-process",
                RemoteIpAddress = IPAddress.Loopback,
                LocalIpAddress = IPAddress.Loopback,
                LocalPort = port,
            });
            exchange.Features.Set<IHttpRequestBodyDetectionFeature>(new BodyDetection(request.Content is not null));
            if (rehearsal is not null)
                exchange.Features.Set(rehearsal);

            var run = exchange.RunAsync(application);
            serving = run;
            // A caller that gives up is answered at once, as a closed connection would be, even while the
            // server's side still waits on something that does not watch its abort (a queued write); that
            // side finishes on its own, and the exchange is let go after it.
            var failure = await run.WaitAsync(cancellationToken).ConfigureAwait(false);
            cancellationToken.ThrowIfCancellationRequested();
            if (failure is not null)
            {
                // What the socket server does with a request that threw: a bare 500 before the reply began,
                // a broken connection after.
                if (exchange.HasStarted)
                    throw new HttpRequestException(HttpRequestError.ResponseEnded, "the server broke off its reply", failure);
                exchange.StatusCode = StatusCodes.Status500InternalServerError;
                exchange.Headers.Clear();
                exchange.body.SetLength(0);
            }
            return exchange.ToResponse(request);
        }
        finally
        {
            if (serving.IsCompleted)
                exchange.aborted.Dispose();
            else
                _ = serving.ContinueWith(
                    t =>
                    {
                        // Nobody waits for this reply any more; what it failed with is observed here.
                        _ = t.Exception;
                        exchange.aborted.Dispose();
                    },
                    CancellationToken.None,
                    TaskContinuationOptions.ExecuteSynchronously,
                    TaskScheduler.Default);
        }
    }

    /// <summary>A header's values as the client holds them; most headers have one, which needs no array.</summary>
    private static StringValues Values(System.Net.Http.Headers.HeaderStringValues values)
    {
        if (values.Count == 1)
        {
            foreach (var value in values)
                return value;
        }
        var all = new string[values.Count];
        var i = 0;
        foreach (var value in values)
            all[i++] = value;
        return all;
    }

    /// <summary>Runs the application on this exchange to its end; what it threw, if anything.</summary>
    private async Task<Exception?> RunAsync(Func<IFeatureCollection, Task> application)
    {
        Exception? failure = null;
        try
        {
            await application(Features).ConfigureAwait(false);
            await CompleteAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            failure = e;
        }
        foreach (var (callback, state) in onCompleted)
            await callback(state).ConfigureAwait(false);
        return failure;
    }

    private HttpResponseMessage ToResponse(HttpRequestMessage request)
    {
        var response = new HttpResponseMessage((HttpStatusCode)StatusCode)
        {
            ReasonPhrase = string.IsNullOrEmpty(ReasonPhrase) ? ReasonPhrases.GetReasonPhrase(StatusCode) : ReasonPhrase,
            RequestMessage = request,
            Version = HttpVersion.Version11,
            // The exchange is done with its buffer: the reply reads it in place rather than from a copy.
            Content = new ByteArrayContent(body.GetBuffer(), 0, (int)body.Length),
        };
        foreach (var (name, values) in Headers)
        {
            if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                continue;
            if (!response.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values))
                response.Content.Headers.TryAddWithoutValidation(name, (IEnumerable<string?>)values);
        }
        return response;
    }

    private sealed class BodyDetection(bool canHaveBody) : IHttpRequestBodyDetectionFeature
    {
        public bool CanHaveBody { get; } = canHaveBody;
    }

    /// <summary>
    /// The reply body as a pipe, as a pipe over <see cref="Stream"/> behaves: what is written waits in the pipe
    /// until a flush, and the first flush starts the reply. The waiting bytes go into the reply's buffer in
    /// one copy, without the pooled segments, the cancellation source and the stream write of a general pipe.
    /// </summary>
    private sealed class BodyWriter(InProcessExchange exchange) : PipeWriter
    {
        private byte[] pending = [];
        private int count;

        public override Memory<byte> GetMemory(int sizeHint = 0)
        {
            Reserve(sizeHint);
            return pending.AsMemory(count);
        }

        public override Span<byte> GetSpan(int sizeHint = 0)
        {
            Reserve(sizeHint);
            return pending.AsSpan(count);
        }

        public override void Advance(int bytes)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(bytes);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bytes, pending.Length - count);
            count += bytes;
        }

        public override async ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
        {
            cancellationToken.ThrowIfCancellationRequested();
            await exchange.StartAsync(cancellationToken);
            exchange.body.Write(pending, 0, count);
            count = 0;
            return new FlushResult(isCanceled: false, isCompleted: false);
        }

        public override void CancelPendingFlush()
        {
        }

        // Completing writes out what waits, as a pipe over a stream does on completion.
        public override void Complete(Exception? exception = null)
        {
            if (count == 0)
                return;
            exchange.StartAsync().GetAwaiter().GetResult();
            exchange.body.Write(pending, 0, count);
            count = 0;
        }

        private void Reserve(int sizeHint)
        {
            var needed = count + Math.Max(sizeHint, 1);
            if (needed > pending.Length)
                Array.Resize(ref pending, Math.Max(needed, Math.Max(4096, pending.Length * 2)));
        }
    }

    /// <summary>The reply body: the first write starts the reply (its headers can no longer change), as on a socket.</summary>
    private sealed class StartingStream(InProcessExchange exchange) : Stream
    {
        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override void Flush()
        {
        }

        public override Task FlushAsync(CancellationToken cancellationToken) => exchange.StartAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            exchange.StartAsync().GetAwaiter().GetResult();
            exchange.body.Write(buffer, offset, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await exchange.StartAsync(cancellationToken);
            exchange.body.Write(buffer.Span);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }
}
