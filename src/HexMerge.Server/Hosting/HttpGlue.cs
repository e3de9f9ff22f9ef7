using System.Buffers;
using HexMerge.Server.Economy;
using HexMerge.Server.Services;
using HexMerge.Server.Wire;

namespace HexMerge.Server.Hosting;

/// <summary>
/// Reads raw bodies (the client sets no content type), turns refusals into the refusal marker plus a localized
/// text, and logs one line per refusal: the route and the reason, never a body, a device id or payee data.
/// </summary>
internal sealed class HttpGlue(ILogger log, Messages messages, EconomyRules economy, Accounts accounts)
{
    private const string Marker = "TIPS:";

    private string Text(string key, string? device)
    {
        var country = accounts.CountryOf(device);
        var code = country is int c ? economy.Country(c).countryCode : null;
        return messages.Get(key, code);
    }

    private static Task Write(HttpContext ctx, int status, string text, string contentType = "application/json; charset=utf-8")
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = contentType;
        return ctx.Response.WriteAsync(text, ctx.RequestAborted);
    }

    public Task Refuse(HttpContext ctx, string route, string key, int status)
    {
        log.LogInformation("refused {Route}: {Reason}", route, key);
        return Write(ctx, status, Marker + Text(key, ctx.Request.Headers["deviceudid"].ToString()), "text/plain; charset=utf-8");
    }

    private static async Task<ReadOnlyMemory<byte>> ReadBodyAsync(HttpContext ctx, int cap)
    {
        if (ctx.Request.ContentLength > cap)
            throw new Refusal("too_large");
        var buffer = new ArrayBufferWriter<byte>(Math.Min(cap, (int)(ctx.Request.ContentLength ?? 1024)) + 1);
        var stream = ctx.Request.Body;
        while (true)
        {
            var span = buffer.GetMemory(4096);
            var n = await stream.ReadAsync(span, ctx.RequestAborted);
            if (n == 0)
                break;
            buffer.Advance(n);
            if (buffer.WrittenCount > cap)
                throw new Refusal("too_large");
        }
        return buffer.WrittenMemory;
    }

    public Task Reward(HttpContext ctx, string route, Func<WireRequest, CancellationToken, Task<string>> handler) =>
        Run(ctx, route, async ct =>
        {
            var body = await ReadBodyAsync(ctx, ServerSetup.RewardBodyCap);
            var device = Accounts.RequireDevice(ctx.Request.Headers["deviceudid"].ToString());
            var package = ctx.Request.Headers["gamePackage"].ToString();
            if (package.Length > 128)
                throw new Refusal("bad_request");
            return await handler(new WireRequest(device, package, WireBody.Parse(body)), ct);
        });

    public Task Raw(HttpContext ctx, string route, int cap, Func<ReadOnlyMemory<byte>, CancellationToken, Task<string>> handler) =>
        Run(ctx, route, async ct => await handler(await ReadBodyAsync(ctx, cap), ct));

    public async Task Run(HttpContext ctx, string route, Func<CancellationToken, Task<string>> handler)
    {
        string text;
        try
        {
            text = await handler(ctx.RequestAborted);
        }
        catch (Refusal r)
        {
            await Refuse(ctx, route, r.Key, r.Key == "too_large" ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status200OK);
            return;
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            await Refuse(ctx, route, "too_large", StatusCodes.Status413PayloadTooLarge);
            return;
        }
        catch (Exception e)
        {
            // The exception text of the storage drivers names constraints, never parameter values.
            log.LogError("failed {Route}: {Error}: {Message}", route, e.GetType().Name, e.Message);
            await Write(ctx, StatusCodes.Status500InternalServerError, Marker + Text("busy", null), "text/plain; charset=utf-8");
            return;
        }
        await Write(ctx, StatusCodes.Status200OK, text);
    }

    public async Task Config(HttpContext ctx, ConfigDocuments configs, string name)
    {
        var text = await configs.GetAsync(name, ctx.RequestAborted);
        if (text is null)
        {
            log.LogInformation("refused config: unknown document");
            ctx.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        await Write(ctx, StatusCodes.Status200OK, text);
    }
}
