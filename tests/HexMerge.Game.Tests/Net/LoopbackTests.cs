/*
 * Sends requests through the real transport to an HttpListener that runs in a background task of
 * the same test. The background task records what arrives and writes the reply, while the test
 * waits first for the network and then ticks the world, because a reply is handed to its callback
 * only during a tick. One test follows a game message and its parsed answer; the other checks the
 * size limit and the refusal of redirects, with Serve producing the reply for each path.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using HexMerge.Game.Net;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Net;

/// <summary>The transport over real sockets, against a listener on this machine.</summary>
public sealed class LoopbackTests
{
    /// <summary>
    /// HttpListener needs a port number in its prefix, so the system is asked for one by binding to
    /// port 0. The probe must be stopped before the listener can take that port.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    [Fact]
    public async Task RequestTravelsOverLoopbackAndItsReplyReachesTheHandler()
    {
        using var t = TestWorld.Create();
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // Continuations run asynchronously so that the test does not resume inside the server task
        // at TrySetResult, before the reply has been written.
        var seen = new TaskCompletionSource<(string path, string? package, string? udid, string? contentType, string body)>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Serves exactly one request. The task is not awaited, so if it fails early the test sees
        // it as a time-out while waiting for what was received.
        _ = Task.Run(async () =>
        {
            var ctx = await listener.GetContextAsync();
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            seen.TrySetResult((ctx.Request.RawUrl ?? "", ctx.Request.Headers["gamePackage"], ctx.Request.Headers["deviceudid"], ctx.Request.ContentType, body));
            var reply = Encoding.UTF8.GetBytes("{\"unclaimedRed\":2.5}");
            ctx.Response.StatusCode = 200;
            await ctx.Response.OutputStream.WriteAsync(reply);
            ctx.Response.Close();
        });

        var host = new HexMerge.Engine.Scene.GameObject(t.World, "RewardHost").AddComponent<TestServerHost>();
        host.url = $"http://127.0.0.1:{port}";
        // The host supplies the base address and package name, so it must be in place before the
        // message is sent.
        NetworkManager.Init(host);
        var replies = new List<GCGamePass>();
        // Adding the handler after sending is early enough: replies are buffered until the host's
        // Update dispatches them, and no tick has run yet.
        new CGGamePass().SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(r => replies.Add((GCGamePass)r));

        // First the request must have arrived, then the transport must have finished reading the
        // reply. Only then do the ticks carry it through the buffer to the handler.
        var (path, package, udid, contentType, body) = await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await HttpTransport.For(t.World).WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        t.Tick(2);

        // RawUrl shows the path as it was sent, so the leading double slash is part of what is
        // checked.
        Assert.Equal("//b/game/pass", path);
        Assert.Equal("real.package", package);
        Assert.Equal(HexMerge.Game.Platform.GameUtils.GetUDID(), udid);
        Assert.Null(contentType);
        Assert.Equal("{\"userID\":0}", body);
        Assert.Equal(2.5, Assert.Single(replies).unclaimedRed);
    }

    /// <summary>
    /// The limit itself is still accepted. A reply above it is refused both when its length is
    /// declared and when it is not, and a refused reply keeps the status the server sent.
    /// </summary>
    [Theory]
    [InlineData("/fits", 200, null)]
    [InlineData("/big-declared", 200, "reply too large")]
    [InlineData("/big-chunked", 200, "reply too large")]
    [InlineData("/redirect", 302, "redirects are not followed")]
    public async Task OversizedRepliesAndRedirectsAreRefused(string path, int status, string? error)
    {
        using var t = TestWorld.Create();
        var port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var served = new List<string>();
        _ = Task.Run(async () =>
        {
            // The loop keeps accepting so that a redirect, if it were followed, would reach the
            // server and be recorded.
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    // Disposing the listener at the end of the test makes the pending wait throw,
                    // which is how this loop ends.
                    return;
                }

                // The server task adds to the list while the test reads it from another thread, so
                // both take the lock.
                lock (served)
                {
                    served.Add(ctx.Request.Url!.AbsolutePath);
                }

                try
                {
                    await Serve(ctx);
                }
                catch (Exception)
                {
                    // The client hung up on a reply it refused, or a declared length was never sent in full.
                }
            }
        });

        HttpResult? result = null;
        HttpTransport.For(t.World).Send(new HttpRequestMessage(HttpMethod.Get, $"http://127.0.0.1:{port}{path}"), TimeSpan.FromSeconds(10), r => result = r);
        // The wait is longer than the request's own ten seconds, so a stalled request ends with
        // its own error in the result instead of stopping the test here.
        await HttpTransport.For(t.World).WhenIdle().WaitAsync(TimeSpan.FromSeconds(20));
        // The callback that sets the result runs in this tick; before it, the result is still
        // null.
        t.Tick();

        Assert.NotNull(result);
        Assert.Equal(status, result.Status);
        if (error is null)
        {
            Assert.True(result.IsSuccess, result.Error);
            Assert.Equal(HttpTransport.MaxReplyBytes, result.Body.Length);
        }
        else
        {
            Assert.Contains(error, result.Error);
        }

        lock (served)
        {
            // The status alone would not prove that the redirect target was left untouched, so the
            // server's own record is checked too.
            Assert.DoesNotContain("/elsewhere", served);
        }
    }

    private static async Task Serve(HttpListenerContext ctx)
    {
        var response = ctx.Response;
        var chunk = new byte[64 * 1024];
        switch (ctx.Request.Url!.AbsolutePath)
        {
            case "/fits":
                response.ContentLength64 = HttpTransport.MaxReplyBytes;
                for (var left = HttpTransport.MaxReplyBytes; left > 0; left -= chunk.Length)
                {
                    // The last piece is cut to what is left, so the bytes written match the
                    // declared length even when the limit is not a multiple of 64 KiB.
                    await response.OutputStream.WriteAsync(chunk.AsMemory(0, Math.Min(left, chunk.Length)));
                }

                break;
            case "/big-declared":
                // Twice the limit is declared but only one chunk is sent, so the refusal has to
                // rest on the declared length rather than on the bytes received.
                response.ContentLength64 = 2L * HttpTransport.MaxReplyBytes;
                await response.OutputStream.WriteAsync(chunk);
                break;
            case "/big-chunked":
                // Chunked sending declares no length, so the client can only find the excess by
                // counting what it reads.
                response.SendChunked = true;
                for (var i = 0; i < 2 * HttpTransport.MaxReplyBytes / chunk.Length; i++)
                {
                    await response.OutputStream.WriteAsync(chunk);
                }

                break;
            case "/redirect":
                response.StatusCode = 302;
                response.RedirectLocation = "/elsewhere";
                break;
            default:
                // Answers the redirect target with a normal 200, so a client that followed it
                // would end in a success the test can tell apart.
                await response.OutputStream.WriteAsync("landed"u8.ToArray());
                break;
        }

        response.Close();
    }
}
