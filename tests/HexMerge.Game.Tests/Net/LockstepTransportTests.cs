using System.Collections.Concurrent;
using System.Net;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Net;

namespace HexMerge.Game.Tests.Net;

public sealed class LockstepTransportTests
{
    /// <summary>Answers each request after the delay its path asks for; a path of "never" is never answered.</summary>
    private sealed class SlowHandler : HttpMessageHandler
    {
        public ConcurrentQueue<string> Arrived { get; } = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var name = request.RequestUri!.AbsolutePath.Trim('/');
            Arrived.Enqueue(name);
            await Task.Delay(name == "never" ? Timeout.InfiniteTimeSpan : TimeSpan.FromMilliseconds(name == "slow" ? 40 : 1), cancellationToken);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(name) };
        }
    }

    private static (World World, SlowHandler Handler) MakeWorld(bool lockstep, TimeSpan? waitLimit = null)
    {
        var world = new World(new WorldOptions { Seed = 1, Lockstep = lockstep, LockstepWaitLimit = waitLimit, Logger = new Logger { Sink = null } });
        var handler = new SlowHandler();
        HttpTransport.UseHandler(world, handler);
        return (world, handler);
    }

    private static void SendDuringNextTick(World world, List<string> replies, params string[] names) =>
        world.Dispatcher.Enqueue(() =>
        {
            foreach (var name in names)
            {
                HttpTransport.For(world).Send(
                    new HttpRequestMessage(HttpMethod.Get, "http://127.0.0.1:9/" + name),
                    TimeSpan.FromSeconds(10),
                    r => replies.Add($"{name}:{(r.IsSuccess ? "ok" : r.Error)}@{world.Time.FrameCount}"));
            }
        });

    [Fact]
    public void RequestsGoOutOneAtATimeInSendingOrderAndAreAnsweredInTheNextTick()
    {
        var (world, handler) = MakeWorld(lockstep: true);
        using var _w = world;
        var replies = new List<string>();
        SendDuringNextTick(world, replies, "slow", "fast", "slow", "fast");

        world.Tick();
        world.Tick();

        // The slow ones would be overtaken if they went out together.
        Assert.Equal(["slow", "fast", "slow", "fast"], handler.Arrived);
        Assert.Equal(["slow:ok@2", "fast:ok@2", "slow:ok@2", "fast:ok@2"], replies);
        Assert.Equal(1, world.Lockstep!.WaitedTicks);
    }

    [Fact]
    public void ARequestLeftUnansweredPastTheWaitLimitFailsAsATimeOutInTheNextTick()
    {
        var (world, handler) = MakeWorld(lockstep: true, waitLimit: TimeSpan.FromMilliseconds(500));
        using var _w = world;
        var replies = new List<string>();
        SendDuringNextTick(world, replies, "never", "fast");

        world.Tick();
        world.Tick();

        // Its own ten-second time-out never came due: the world's clock moved two ticks only.
        Assert.Equal(["never:Request timeout@2", "fast:Request timeout@2"], replies);
        Assert.Equal(2, world.Lockstep!.TimedOut);

        // The one queued behind it never reaches the server. Whether the first got there within the short limit
        // depends on how soon the thread pool ran it, so only the second is checked.
        Assert.DoesNotContain("fast", handler.Arrived);
    }

    [Fact]
    public void OutsideLockstepATickDoesNotWaitForReplies()
    {
        var (world, _) = MakeWorld(lockstep: false);
        using var _w = world;
        var replies = new List<string>();
        SendDuringNextTick(world, replies, "slow");

        world.Tick();
        world.Tick();

        Assert.Null(world.Lockstep);
        Assert.Empty(replies);
        Assert.Equal(1, world.Requests.Count);
    }
}
