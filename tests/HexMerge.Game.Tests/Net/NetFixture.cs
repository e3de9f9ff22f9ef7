using HexMerge.Engine.Scene;
using HexMerge.Game.Net;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Net;

/// <summary>
/// A test world whose HTTP goes to a scripted handler. <see cref="Frames"/> lets every request in flight
/// hand over its outcome (bounded wait) before each tick, so completions land in a known frame.
/// </summary>
public sealed class NetFixture : IDisposable
{
    public NetFixture(int seed = 1)
    {
        T = TestWorld.Create(seed);
        Http = new FakeHttpHandler(T.Clock);
        HttpTransport.UseHandler(T.World, Http);
    }

    public TestWorld T { get; }

    public FakeHttpHandler Http { get; }

    /// <summary>How many requests so far went to a path ending with <paramref name="pathSuffix"/>.</summary>
    public int Count(string pathSuffix) => Http.Requests.Count(r => r.Uri!.AbsolutePath.EndsWith(pathSuffix, StringComparison.Ordinal));

    public void Settle()
    {
        if (!HttpTransport.For(T.World).WhenIdle().Wait(TimeSpan.FromSeconds(10)))
        {
            throw new TimeoutException("an HTTP exchange did not finish");
        }
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Settle();
            T.Tick();
        }
    }

    /// <summary>Ticks until <paramref name="seconds"/> of game time have passed, settling HTTP before each tick.</summary>
    public void RunFor(double seconds)
    {
        var end = T.World.Time.Time + seconds - 1e-9;
        while (T.World.Time.Time < end)
        {
            Frames();
        }
    }

    public void Dispose() => T.Dispose();
}

/// <summary>A reward manager stand-in that records what the transport and the claim handler do to it.</summary>
public sealed class TestServerHost : Behaviour, IRewardServerHost
{
    public Dictionary<string, Action<GCBase>?> registry { get; } = new();

    public string url { get; set; } = "https://rs.test";

    public bool debugOn { get; set; }

    public string fakerPackName { get; set; } = "";

    public bool dispatching { get; set; } = true;

    public List<string> calls { get; } = new();

    public double unclaimedRewardNum { get; set; }

    public RewardType currType { get; set; }

    public static TestServerHost Make(NetFixture f)
    {
        var host = new GameObject(f.T.World, "RewardHost").AddComponent<TestServerHost>();
        NetworkManager.Init(host);
        return host;
    }

    public string GetFakerPackName() => fakerPackName.Length > 0 ? fakerPackName : "real.package";

    public void AddMessageEvent(string receiveType, Action<GCBase> callBack) => registry[receiveType] = callBack;

    public void refreshMoney(double sumCash) => calls.Add("money " + sumCash);

    public void refreshGold(int currentGold) => calls.Add("gold " + currentGold);

    public void setBubbleModel(BubbleModel model) => calls.Add("bubble " + model.id);

    public void setTurnExtraModel(BTurnTableExtra model) => calls.Add("extra " + model.id);

    public void CloseClaimWindows() => calls.Add("close windows");

    public void OpenMoneyClaimWindow() => calls.Add("open money " + unclaimedRewardNum + " " + currType);

    protected override void Update()
    {
        if (dispatching)
        {
            NetworkManager.DispatchBufferedMessage(registry, debugOn);
        }
    }
}
