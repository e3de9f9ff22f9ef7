using HexMerge.Engine;
using HexMerge.Engine.Threading;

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
}

/// <summary>
/// The game's one HTTP client per world. Certificates are validated the standard way (a failing chain fails
/// the request like a network error); addresses must pass <see cref="AddressPolicy"/>; each request has its
/// own time-out measured on the world's clock. Main-thread callers get their completion through the world's
/// dispatcher, so game state is only ever touched on the main loop.
/// Redirects are not followed (a 3xx is a failed request): the policy checks the address asked for, and a
/// hop elsewhere would slip past it. Replies are capped at <see cref="MaxReplyBytes"/>.
/// </summary>
public sealed class HttpTransport
{
    /// <summary>Largest reply body accepted. Every message the game exchanges is a few kilobytes.</summary>
    public const int MaxReplyBytes = 1024 * 1024;

    private readonly object _lock = new();
    private readonly MainThreadQueue _dispatcher;
    private readonly TimeProvider _clock;
    private HttpClient _client;
    private int _inFlight;
    private TaskCompletionSource? _idle;

    private HttpTransport(World world, HttpMessageHandler? handler)
    {
        _dispatcher = world.Dispatcher;
        _clock = world.Clock;
        _client = MakeClient(handler);
    }

    /// <summary>The client of a world, made on first use with the standard handler.</summary>
    public static HttpTransport For(World world)
    {
        lock (world.Statics)
        {
            if (!world.Statics.TryGetValue(typeof(HttpTransport), out var found))
            {
                found = new HttpTransport(world, null);
                world.Statics[typeof(HttpTransport)] = found;
            }

            return (HttpTransport)found;
        }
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
        var work = StartCounted(request, timeout);
        _ = work.ContinueWith(
            t =>
            {
                try
                {
                    _dispatcher.Enqueue(() => onMainThread(t.Result));
                }
                finally
                {
                    Finished();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Starts <paramref name="request"/> on a worker and forgets about it (the outcome goes to <paramref name="onWorker"/>, off the main thread).</summary>
    public void SendDetached(HttpRequestMessage request, TimeSpan timeout, Action<HttpResult>? onWorker = null)
    {
        var work = StartCounted(request, timeout);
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
                    Finished();
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Completes once every request started so far has handed over its outcome (its main-thread completion is queued).</summary>
    public Task WhenIdle()
    {
        lock (_lock)
        {
            if (_inFlight == 0)
            {
                return Task.CompletedTask;
            }

            _idle ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return _idle.Task;
        }
    }

    private static HttpClient MakeClient(HttpMessageHandler? handler) =>
        new(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: handler is null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxReplyBytes,
        };

    private Task<HttpResult> StartCounted(HttpRequestMessage request, TimeSpan timeout)
    {
        HttpClient client;
        lock (_lock)
        {
            _inFlight++;
            client = _client;
        }

        if (!AddressPolicy.IsAllowed(request.RequestUri))
        {
            request.Dispose();
            return Task.FromResult(new HttpResult { Error = "refused address: https is required except for this machine" });
        }

        // Made here, before the worker starts, so the time-out counts from the call on the world's clock.
        var cts = new CancellationTokenSource(timeout, _clock);
        return Task.Run(() => Exchange(client, request, cts));
    }

    private static async Task<HttpResult> Exchange(HttpClient client, HttpRequestMessage request, CancellationTokenSource cts)
    {
        try
        {
            using (request)
            using (cts)
            {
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
                    : new HttpResult { Status = status, Body = body, Error = "HTTP/1.1 " + status + " " + response.ReasonPhrase };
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
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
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

    private void Finished()
    {
        TaskCompletionSource? idle = null;
        lock (_lock)
        {
            _inFlight--;
            if (_inFlight == 0)
            {
                idle = _idle;
                _idle = null;
            }
        }

        idle?.TrySetResult();
    }
}
