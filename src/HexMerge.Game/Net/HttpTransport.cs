using System.Buffers;
using HexMerge.Engine;
using HexMerge.Engine.Threading;
using HexMerge.Game.UI;

namespace HexMerge.Game.Net;

/// <summary>What one HTTP exchange came to. <see cref="Error"/> is null only for a 2xx reply.</summary>
public sealed class HttpResult
{
    public int Status { get; init; }

    /// <summary>The whole reply body (empty when there was none or the exchange failed before it).</summary>
    public byte[] Body { get; init; } = [];

    /// <summary>Why the exchange failed: network error, time-out, refused address or HTTP error status.</summary>
    public string? Error { get; init; }

    public bool IsSuccess => Error is null;

    /// <summary>The wait the server asked for before the next request (its Retry-After), when it named one.</summary>
    public TimeSpan? RetryAfter { get; init; }
}

/// <summary>
/// The game's one HTTP client per world. Certificates are validated the standard way (a failing chain fails
/// the request like a network error); addresses must pass <see cref="AddressPolicy"/>; each request has its
/// own time-out measured on the world's clock. Main-thread callers get their completion through the world's
/// dispatcher, so game state is only ever touched on the main loop. Every request is counted in the world's
/// <see cref="RequestTracker"/> until its outcome is handed over; in a lockstep world requests also go out
/// one at a time in the order they were sent, so the server sees them, and the main loop gets their
/// replies, in the same order on every run.
/// Redirects are not followed (a 3xx is a failed request): the policy checks the address asked for, and a
/// hop elsewhere would slip past it. Replies are capped at <see cref="MaxReplyBytes"/>.
/// </summary>
public sealed class HttpTransport
{
    /// <summary>Largest reply body accepted. Every message the game exchanges is a few kilobytes.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    // The most a reply's stated length may make the reader set aside before anything has arrived.
    private const int InitialBodyBytes = 64 * 1024;

    private readonly object _lock = new();
    private readonly MainThreadQueue _dispatcher;
    private readonly TimeProvider _clock;
    private readonly RequestTracker _requests;
    private readonly bool _oneAtATime;
    private HttpClient _client;
    private Task _lastInLine = Task.CompletedTask;

    private HttpTransport(World world, HttpMessageHandler? handler)
    {
        _dispatcher = world.Dispatcher;
        _clock = world.Clock;
        _requests = world.Requests;
        _oneAtATime = world.Lockstep is not null;
        _client = MakeClient(handler);
    }

    /// <summary>The client of a world, made on first use with the standard handler.</summary>
    public static HttpTransport For(World world)
    {
        return SingletonRegistry.State<HttpTransport>(world, typeof(HttpTransport), static w => new HttpTransport(w, null));
    }

    /// <summary>
    /// Sends the world's traffic through <paramref name="handler"/> (tests, or a host with its own stack). The
    /// handler is used as given, so one that reaches the network should not follow redirects itself.
    /// </summary>
    public static void UseHandler(World world, HttpMessageHandler handler)
    {
        var transport = For(world);
        lock (transport._lock)
        {
            transport._client = MakeClient(handler);
        }
    }

    /// <summary>
    /// Starts <paramref name="request"/> off the main thread and runs <paramref name="onMainThread"/> with the
    /// outcome on the main loop. The time-out starts now.
    /// </summary>
    public void Send(HttpRequestMessage request, TimeSpan timeout, Action<HttpResult> onMainThread)
    {
        var (work, ticket) = StartCounted(request, timeout);
        _ = work.ContinueWith(
            t =>
            {
                try
                {
                    _dispatcher.Enqueue(() => onMainThread(t.Result));
                }
                finally
                {
                    _requests.End(ticket);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Starts <paramref name="request"/> on a worker and forgets about it (the outcome goes to <paramref name="onWorker"/>, off the main thread).</summary>
    public void SendDetached(HttpRequestMessage request, TimeSpan timeout, Action<HttpResult>? onWorker = null)
    {
        var (work, ticket) = StartCounted(request, timeout);
        _ = work.ContinueWith(
            t =>
            {
                try
                {
                    onWorker?.Invoke(t.Result);
                }
                catch (Exception)
                {
                    // A detached sender has nobody to tell.
                }
                finally
                {
                    _requests.End(ticket);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Completes once every request started so far has handed over its outcome (its main-thread completion is queued).</summary>
    public Task WhenIdle() => _requests.WhenIdle();

    private static HttpClient MakeClient(HttpMessageHandler? handler) =>
        new(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };

    private (Task<HttpResult> Work, long Ticket) StartCounted(HttpRequestMessage request, TimeSpan timeout)
    {
        if (!AddressPolicy.IsAllowed(request.RequestUri))
        {
            request.Dispose();
            return (Task.FromResult(new HttpResult { Error = "refused address: https is required except for this machine" }), _requests.Begin());
        }

        // Made here, before the worker starts, so the time-out counts from the call on the world's clock.
        var cts = new CancellationTokenSource(timeout, _clock);
        var ticket = _requests.Begin(cts.Cancel);
        lock (_lock)
        {
            var client = _client;
            if (!_oneAtATime)
            {
                return (Task.Run(() => Exchange(client, request, cts)), ticket);
            }

            // Exchange never throws, so one request's failure does not hold up the ones behind it. With none
            // ahead of it a request starts here: the tick waits for it at its end anyway, and this spares it
            // the hand-over to a worker.
            var work = _lastInLine.IsCompleted
                ? Exchange(client, request, cts)
                : _lastInLine.ContinueWith(_ => Exchange(client, request, cts, waitedItsTurn: true), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _lastInLine = work;
            return (work, ticket);
        }
    }

    private static async Task<HttpResult> Exchange(HttpClient client, HttpRequestMessage request, CancellationTokenSource cts, bool waitedItsTurn = false)
    {
        try
        {
            using (request)
            using (cts)
            {
                // One that timed out while waiting its turn never reaches the server.
                if (waitedItsTurn)
                {
                    cts.Token.ThrowIfCancellationRequested();
                }

                using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                var status = (int)response.StatusCode;
                var tooLarge = new HttpResult { Status = status, Error = "reply too large: more than " + MaxReplyBytes + " bytes" };
                if (response.Content.Headers.ContentLength > MaxReplyBytes)
                {
                    return tooLarge;
                }

                var body = await ReadBounded(response.Content, cts.Token).ConfigureAwait(false);
                if (body is null)
                {
                    return tooLarge;
                }

                if (status is >= 300 and < 400)
                {
                    return new HttpResult { Status = status, Body = body, Error = "HTTP/1.1 " + status + " " + response.ReasonPhrase + ": redirects are not followed" };
                }

                return response.IsSuccessStatusCode
                    ? new HttpResult { Status = status, Body = body }
                    : new HttpResult { Status = status, Body = body, Error = "HTTP/1.1 " + status + " " + response.ReasonPhrase, RetryAfter = response.Headers.RetryAfter?.Delta };
            }
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return new HttpResult { Error = "Request timeout" };
        }
        catch (Exception e)
        {
            return new HttpResult { Error = e.GetType().Name + ": " + e.Message };
        }
    }

    /// <summary>The whole body, or null as soon as it passes the cap (a missing or false length cannot make it buffer more).</summary>
    private static async Task<byte[]?> ReadBounded(HttpContent content, CancellationToken token)
    {
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);

        // A stated length only sizes the first buffer (and never past a small bound): the cap is still
        // checked on what arrives. The read buffer is borrowed: every reply used to allocate one of its own.
        var stated = content.Headers.ContentLength is long length and > 0 ? (int)Math.Min(length, InitialBodyBytes) : 0;
        using var body = new MemoryStream(stated);
        var chunk = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                var read = await stream.ReadAsync(chunk.AsMemory(0, 16 * 1024), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return body.ToArray();
                }

                if (body.Length + read > MaxReplyBytes)
                {
                    return null;
                }

                body.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
