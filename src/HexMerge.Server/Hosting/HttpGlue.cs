using System.Buffers;
using HexMerge.Server.Economy;
using HexMerge.Server.Services;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Hosting;

/// <summary>
/// Reads raw bodies (the client sets no content type), answers every request that is not served by the one
/// table of <see cref="ServerAnswers"/> (the refusal marker plus a localized text, with the status of the route's
/// kind), and logs one line per such answer: the route and the reason, never a body, a device id or payee data.
/// </summary>
internal sealed class HttpGlue(ILogger log, Messages messages, EconomyRules economy, Accounts accounts, TimeSpan bodyTimeout, AddressLimiter collectorLimiter)
{
    private string Text(string key, string? device)
    {
        // Only the accounts already in memory: a failing storage must not fail its own answer.
        var country = accounts.CountryOf(device);
        var code = country is int c ? economy.Country(c).countryCode : null;
        return messages.Get(key, code);
    }

    private static Task Serve(HttpContext ctx, string text)
    {
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "application/json; charset=utf-8";
        return ctx.Response.WriteAsync(text, ctx.RequestAborted);
    }

    /// <summary>Writes the answer the table gives <paramref name="kind"/> on a route of <paramref name="routeKind"/>.</summary>
    public Task Answer(HttpContext ctx, RouteKind routeKind, AnswerKind kind, string? refusalKey = null, TimeSpan? retryAfter = null)
    {
        var answer = ServerAnswers.For(routeKind, kind, refusalKey, retryAfter);
        return ServerAnswers.WriteAsync(ctx, answer, Text(answer.Key, ctx.Request.Headers["deviceudid"].ToString()));
    }

    private Task Refuse(HttpContext ctx, string route, RouteKind routeKind, AnswerKind kind, string key, TimeSpan? retryAfter = null)
    {
        log.LogInformation("refused {Route}: {Reason}", route, key);
        return Answer(ctx, routeKind, kind, key, retryAfter);
    }

    /// <summary>A reward route that this economy does not serve: refused with the given text.</summary>
    public Task Refuse(HttpContext ctx, string route, string key) => Refuse(ctx, route, RouteKind.Reward, AnswerKind.Refusal, key);

    /// <summary>No route or document of this name.</summary>
    public Task Unknown(HttpContext ctx, string route) => Refuse(ctx, route, RouteKind.Reward, AnswerKind.UnknownRoute, "unknown_route");

    /// <summary>The whole body, refused when larger than <paramref name="cap"/> or not complete within the body time-out.</summary>
    private async Task<ReadOnlyMemory<byte>> ReadBodyAsync(HttpContext ctx, int cap)
    {
        if (ctx.Request.ContentLength > cap)
            throw Refusal.TooLarge();
        var buffer = new ArrayBufferWriter<byte>(Math.Min(cap, (int)(ctx.Request.ContentLength ?? 1024)) + 1);
        var stream = ctx.Request.Body;
        if (stream is MemoryStream)
        {
            // A body already in memory (a request served inside the process) cannot arrive slowly: it is
            // read without the deadline's timer.
            while (true)
            {
                var n = stream.Read(buffer.GetSpan(4096));
                if (n == 0)
                    return buffer.WrittenMemory;
                buffer.Advance(n);
                if (buffer.WrittenCount > cap)
                    throw Refusal.TooLarge();
            }
        }
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted);
        deadline.CancelAfter(bodyTimeout);
        try
        {
            while (true)
            {
                var span = buffer.GetMemory(4096);
                var n = await stream.ReadAsync(span, deadline.Token);
                if (n == 0)
                    break;
                buffer.Advance(n);
                if (buffer.WrittenCount > cap)
                    throw Refusal.TooLarge();
            }
        }
        catch (OperationCanceledException) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            throw new Refusal("bad_request");
        }
        return buffer.WrittenMemory;
    }

    private static string AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "";

    public Task Reward(HttpContext ctx, string route, Func<WireRequest, CancellationToken, Task<string>> handler) =>
        Reward(ctx, route, async (req, ct) => (Reply)await handler(req, ct));

    public Task Reward(HttpContext ctx, string route, Func<WireRequest, CancellationToken, Task<Reply>> handler) =>
        Run(ctx, route, RouteKind.Reward, async ct =>
        {
            var body = await ReadBodyAsync(ctx, ServerSetup.RewardBodyCap);
            var device = Accounts.RequireDevice(ctx.Request.Headers["deviceudid"].ToString());
            var package = ctx.Request.Headers["gamePackage"].ToString();
            if (package.Length > 128)
                throw new Refusal("bad_request");
            return await handler(new WireRequest(device, package, WireBody.Parse(body), AddressOf(ctx)), ct);
        });

    public Task Raw(HttpContext ctx, string route, int cap, Func<ReadOnlyMemory<byte>, CancellationToken, Task<string>> handler) =>
        Raw(ctx, route, RouteKind.Collector, cap, handler);

    public Task Raw(HttpContext ctx, string route, RouteKind routeKind, int cap, Func<ReadOnlyMemory<byte>, CancellationToken, Task<string>> handler) =>
        Run(ctx, route, routeKind, async ct => await handler(await ReadBodyAsync(ctx, cap), ct));

    public Task Run(HttpContext ctx, string route, RouteKind routeKind, Func<CancellationToken, Task<string>> handler) =>
        Run(ctx, route, routeKind, async ct => (Reply)await handler(ct));

    public async Task Run(HttpContext ctx, string route, RouteKind routeKind, Func<CancellationToken, Task<Reply>> handler)
    {
        Reply reply;
        try
        {
            if (routeKind == RouteKind.Collector && collectorLimiter.TryTake(AddressOf(ctx)) is TimeSpan wait)
                throw new Refusal("too_many", AnswerKind.TooMany) { RetryAfter = wait };
            reply = await handler(ctx.RequestAborted);
        }
        catch (Refusal r)
        {
            await Refuse(ctx, route, routeKind, r.Kind, r.Key, r.RetryAfter);
            return;
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse(ctx, route, routeKind, AnswerKind.TooLarge, "too_large");
            return;
        }
        catch (BadHttpRequestException)
        {
            // A body that arrives too slowly or breaks the framing: sending it the same way again fails the same way.
            await Refuse(ctx, route, routeKind, AnswerKind.Refusal, "bad_request");
            return;
        }
        catch (Exception e)
        {
            // The exception text of the storage drivers names constraints, never parameter values.
            log.LogError("failed {Route}: {Error}: {Message}", route, e.GetType().Name, e.Message);
            await Answer(ctx, routeKind, AnswerKind.Busy);
            return;
        }
        if (reply.Refused is { } refused)
        {
            await Refuse(ctx, route, routeKind, refused.Kind, refused.Key, refused.RetryAfter);
            return;
        }
        await Serve(ctx, reply.Text!);
    }

    /// <summary>200 once a write has committed now; 503 with the busy text when storage cannot write.</summary>
    public async Task Health(HttpContext ctx, Storage.Database db, TimeProvider time)
    {
        try
        {
            await db.HeartbeatAsync(time.GetUtcNow().ToUnixTimeMilliseconds(), ctx.RequestAborted);
        }
        catch (Exception e) when (!ctx.RequestAborted.IsCancellationRequested)
        {
            log.LogError("health: write failed: {Error}: {Message}", e.GetType().Name, e.Message);
            await Answer(ctx, RouteKind.Collector, AnswerKind.Busy);
            return;
        }
        ctx.Response.StatusCode = StatusCodes.Status200OK;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        await ctx.Response.WriteAsync("ok", ctx.RequestAborted);
    }

    public async Task Config(HttpContext ctx, ConfigDocuments configs, string name)
    {
        var text = await configs.GetAsync(name, ctx.RequestAborted);
        if (text is null)
        {
            await Unknown(ctx, "config");
            return;
        }
        await Serve(ctx, text);
    }
}
