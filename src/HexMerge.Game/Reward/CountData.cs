using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;

namespace HexMerge.Game.Reward;

public enum CountType
{
    CashTime = 0,
    GoldTime = 1,
    phoneTime = 2,
}

/// <summary>
/// One countdown shown by the withdrawal and phone pages. It ticks once a second on its host's frame loop and
/// raises <see cref="Abroad2Manager.countEvent"/> with itself on every tick and when it is over.
/// </summary>
public sealed class CountData
{
    public const string OverText = "00:00:00";

    public Behaviour? host;

    /// <summary>End time on the local clock.</summary>
    public DateTime overTime;

    public string countStr = "";

    public bool isCountOver;

    public CountType countType;

    public double remainSeconds;

    public int extraParams;

    /// <summary>The running tick loop, or null.</summary>
    public Sequence? countHandle;

    public void Init(Behaviour? host, DateTime time, CountType type, int extra)
    {
        this.host = host;
        overTime = time;
        countType = type;
        extraParams = extra;
        if (time == Now())
        {
            Finish();
            return;
        }

        isCountOver = false;
        if (countHandle is { IsDone: false })
        {
            // The loop reads the end time on every tick, so it simply follows the new one.
            return;
        }

        countHandle = host is not null ? host.StartSequence(TickLoop()) : World.Current.Sequences.Start(TickLoop());
    }

    private IEnumerator<Wait?> TickLoop()
    {
        while (true)
        {
            var now = Now();
            if (now > overTime)
            {
                countHandle = null;
                Finish();
                yield break;
            }

            countStr = Abroad2Manager.GetDateTimeCountDay(overTime);
            remainSeconds = (overTime - now).TotalSeconds;
            Abroad2Manager.countEvent.BroadCastEvent(this);
            yield return Wait.Seconds(1);
        }
    }

    private void Finish()
    {
        isCountOver = true;
        var running = countHandle;
        countHandle = null;
        running?.Stop();
        remainSeconds = 0;
        countStr = OverText;
        Abroad2Manager.countEvent.BroadCastEvent(this);
    }

    private static DateTime Now() => World.Current.Clock.GetLocalNow().DateTime;
}
