using System.Globalization;

namespace HexMerge.Server.Hosting;

/// <summary>Who sends to a route, which decides how a request that is not served is answered.</summary>
internal enum RouteKind
{
    /// <summary>
    /// The game's reward routes. The client shows a 200 reply holding the refusal marker as the server's own
    /// text, and any other status as a bare network error, so everything the player should read is a 200.
    /// </summary>
    Reward,

    /// <summary>The report, track and error collectors: their senders keep or drop a batch by the status alone.</summary>
    Collector,

    /// <summary>
    /// Server-to-server callbacks (an ad network's reward callback): answered like a collector, which is what
    /// such senders read (any 2xx stored, a repeat included; 4xx is final; 5xx and 429 are retried), and 401
    /// for a signature that does not verify.
    /// </summary>
    Callback,
}

/// <summary>Why a request is not served.</summary>
internal enum AnswerKind
{
    /// <summary>Bad input or a rule of the economy; sending it again gives the same answer.</summary>
    Refusal,

    /// <summary>The body is larger than the route takes.</summary>
    TooLarge,

    /// <summary>The sender is over its rate; it may try again after the answer's wait.</summary>
    TooMany,

    /// <summary>The server could not do it now (storage failure, overload); the same request may succeed later.</summary>
    Busy,

    /// <summary>No such route or document.</summary>
    UnknownRoute,

    /// <summary>A signed callback whose signature does not verify with a known key.</summary>
    Unauthorized,
}

/// <summary>How one answer goes on the wire: its status, the message key of its text, and a wait for the sender.</summary>
internal readonly record struct ServerAnswer(int Status, string Key, TimeSpan? RetryAfter);

/// <summary>
/// The one table of answers for requests the server does not serve, for every route. Every such answer carries
/// the refusal marker and a localized text; only the status and the wait differ by route kind.
/// </summary>
internal static class ServerAnswers
{
    /// <summary>The client takes any reply holding this as a refusal and shows what follows it.</summary>
    public const string Marker = "TIPS:";

    /// <summary>The wait a rate-limited collector sender is told when its limiter names none.</summary>
    public static readonly TimeSpan DefaultRetryAfter = TimeSpan.FromSeconds(1);

    public static int Status(RouteKind route, AnswerKind kind) => (route, kind) switch
    {
        (_, AnswerKind.UnknownRoute) => StatusCodes.Status404NotFound,
        (RouteKind.Reward, _) => StatusCodes.Status200OK,
        (_, AnswerKind.Refusal) => StatusCodes.Status400BadRequest,
        (_, AnswerKind.TooLarge) => StatusCodes.Status413PayloadTooLarge,
        (_, AnswerKind.TooMany) => StatusCodes.Status429TooManyRequests,
        (_, AnswerKind.Busy) => StatusCodes.Status503ServiceUnavailable,
        (_, AnswerKind.Unauthorized) => StatusCodes.Status401Unauthorized,
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    /// <summary>
    /// The answer for <paramref name="kind"/> on a route of <paramref name="route"/>. A refusal speaks its own
    /// <paramref name="refusalKey"/>; the other kinds have one text each. Only a rate-limited collector or callback sender is told
    /// when to come back: the reward client has no use for the header and retries on the player's press.
    /// </summary>
    public static ServerAnswer For(RouteKind route, AnswerKind kind, string? refusalKey = null, TimeSpan? retryAfter = null)
    {
        var key = kind switch
        {
            AnswerKind.Refusal => refusalKey ?? "bad_request",
            AnswerKind.TooLarge => "too_large",
            AnswerKind.TooMany => "too_many",
            AnswerKind.Busy => "busy",
            AnswerKind.Unauthorized => refusalKey ?? "bad_signature",
            _ => "unknown_route",
        };
        var wait = route != RouteKind.Reward && kind == AnswerKind.TooMany ? retryAfter ?? DefaultRetryAfter : (TimeSpan?)null;
        return new ServerAnswer(Status(route, kind), key, wait);
    }

    /// <summary>Whole seconds, rounded up and at least one, as the Retry-After header counts them.</summary>
    public static string RetryAfterSeconds(TimeSpan wait) =>
        Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Writes <paramref name="answer"/> with its localized <paramref name="text"/> behind the refusal marker.</summary>
    public static Task WriteAsync(HttpContext ctx, ServerAnswer answer, string text)
    {
        ctx.Response.StatusCode = answer.Status;
        if (answer.RetryAfter is TimeSpan wait)
            ctx.Response.Headers.RetryAfter = RetryAfterSeconds(wait);
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(Marker + text, ctx.RequestAborted);
    }
}
