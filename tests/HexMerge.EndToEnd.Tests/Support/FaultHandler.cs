using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace HexMerge.EndToEnd.Tests.Support;

/// <summary>What the fault proxy does to requests of one route.</summary>
public enum Fault
{
    /// <summary>HTTP 500 with an empty body.</summary>
    Status500,

    /// <summary>200 with the refusal marker and a text.</summary>
    Tips,

    /// <summary>200 with nothing in the body.</summary>
    Empty,

    /// <summary>200 with a body that is not JSON.</summary>
    Malformed,

    /// <summary>No answer until the caller gives up.</summary>
    Hang,

    /// <summary>The route cannot be reached: a network error, and the server never sees the request.</summary>
    Down,

    /// <summary>The request reaches the server after <see cref="FaultHandler.SlowDelay"/> (real time) and its answer comes back.</summary>
    Slow,

    /// <summary>The server gets the request and answers, but the answer is lost on the way back (a network error).</summary>
    LoseAnswer,
}

/// <summary>
/// The game's HTTP stack with a small fault proxy in front of the real server: requests of a route with a
/// fault get that fault, every other request goes through unchanged. Every request path is counted.
/// </summary>
public sealed class FaultHandler : DelegatingHandler
{
    public const string TipText = "Try again later";

    public static readonly TimeSpan SlowDelay = TimeSpan.FromMilliseconds(300);

    private readonly ConcurrentDictionary<string, Fault> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> paths = new();

    public FaultHandler()
        : base(new SocketsHttpHandler())
    {
    }

    /// <summary>Sets the fault of requests whose path ends with <paramref name="route"/>.</summary>
    public void Set(string route, Fault fault) => faults[route] = fault;

    public void Clear(string route) => faults.TryRemove(route, out _);

    public int Count(string route) => paths.Count(p => p.EndsWith(route, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri?.AbsolutePath ?? "";
        paths.Enqueue(path);
        var fault = faults.FirstOrDefault(f => path.EndsWith(f.Key, StringComparison.Ordinal));
        if (fault.Key is null)
        {
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }

        switch (fault.Value)
        {
            case Fault.Down:
                throw new HttpRequestException("connection refused (fault proxy)");
            case Fault.Slow:
                await Task.Delay(SlowDelay, cancellationToken).ConfigureAwait(false);
                return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
            case Fault.LoseAnswer:
                using (await base.SendAsync(request, cancellationToken).ConfigureAwait(false))
                {
                    throw new HttpRequestException("connection reset after the answer was sent (fault proxy)");
                }

            case Fault.Hang:
                await Task.Delay(Timeout.Infinite, cancellationToken).ConfigureAwait(false);
                throw new OperationCanceledException(cancellationToken);
            case Fault.Status500:
                return Answer(request, HttpStatusCode.InternalServerError, "");
            case Fault.Tips:
                return Answer(request, HttpStatusCode.OK, "TIPS:" + TipText);
            case Fault.Empty:
                return Answer(request, HttpStatusCode.OK, "");
            default:
                return Answer(request, HttpStatusCode.OK, "{\"id\": 12, \"sumCash\": ");
        }
    }

    private static HttpResponseMessage Answer(HttpRequestMessage request, HttpStatusCode status, string body) =>
        new(status) { RequestMessage = request, Content = new StringContent(body, Encoding.UTF8, "text/plain") };
}
