using HexMerge.Engine;
using HexMerge.Engine.Logging;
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

    private bool listenerFailing;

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
            Announce();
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
        Announce();
    }

    /// <summary>
    /// Raises <see cref="Abroad2Manager.countEvent"/>. A listener that throws ends that one broadcast, as on
    /// every event, but neither the tick loop (which would stop the countdown for good) nor whoever started
    /// or finished the countdown (the login among them) hears of it. A listener that keeps throwing is
    /// logged once until a tick goes through again.
    /// </summary>
    private void Announce()
    {
        try
        {
            Abroad2Manager.countEvent.BroadCastEvent(this);
            listenerFailing = false;
        }
        catch (Exception e)
        {
            if (!listenerFailing)
            {
                listenerFailing = true;
                Log.Exception(e, "countEvent");
            }
        }
    }

    private static DateTime Now() => World.Current.Clock.GetLocalNow().DateTime;
}
