using System.Net;
using System.Net.Sockets;
using System.Text;
using HexMerge.Game.Net;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Net;

/// <summary>The transport over real sockets, against a listener on this machine.</summary>
public sealed class LoopbackTests
{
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
        var seen = new TaskCompletionSource<(string path, string? package, string? udid, string? contentType, string body)>(TaskCreationOptions.RunContinuationsAsynchronously);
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
        NetworkManager.Init(host);
        var replies = new List<GCGamePass>();
        new CGGamePass().SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(r => replies.Add((GCGamePass)r));

        var (path, package, udid, contentType, body) = await seen.Task.WaitAsync(TimeSpan.FromSeconds(10));
        await HttpTransport.For(t.World).WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        t.Tick(2);

        Assert.Equal("//b/game/pass", path);
        Assert.Equal("real.package", package);
        Assert.Equal(HexMerge.Game.Platform.GameUtils.GetUDID(), udid);
        Assert.Null(contentType);
        Assert.Equal("{\"userID\":0}", body);
        Assert.Equal(2.5, Assert.Single(replies).unclaimedRed);
    }
}
