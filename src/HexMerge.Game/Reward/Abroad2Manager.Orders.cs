using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Net;

namespace HexMerge.Game.Reward;

/// <summary>
/// Withdrawal orders and countdowns: sorting the login's orders, the current order, phone, bubble and
/// wheel-box records, the cash and phone countdowns, and the time helpers they use.
/// </summary>
public sealed partial class Abroad2Manager
{
    /// <summary>Sorts the login's orders into open, failed and accepted ones; the phone order becomes current.</summary>
    public void refreshModelData()
    {
        if (loops.Count == 0)
        {
            return;
        }

        cashModels = new List<LoopDownModel>();
        failModels = new List<LoopDownModel>();
        trueModels = new List<LoopDownModel>();
        foreach (var order in loops)
        {
            if (order.type is 1 or 3)
            {
                setPhoneModel(order);
            }
            else
            {
                AddToStateList(order);
            }
        }
    }

    /// <summary>Puts a withdrawal order in the list of its state: open, failed, or accepted (which stays open too).</summary>
    private void AddToStateList(LoopDownModel order)
    {
        switch (order.type)
        {
            case 0:
                cashModels.Add(order);
                break;
            case 2:
                failModels.Add(order);
                break;
            case 4:
                cashModels.Add(order);
                trueModels.Add(order);
                break;
        }
    }

    // Current records.

    public void setCashModel(LoopDownModel? model)
    {
        cashModel = model;
        Broadcast(refreshCashModelEvent, "refreshCashModelEvent");
    }

    public void setPhoneModel(LoopDownModel? model)
    {
        phoneModel = model;
        Broadcast(refreshPhoneModelEvent, "refreshPhoneModelEvent");
    }

    public void setBubbleModel(BubbleModel model)
    {
        bubbleModel = model;
        Broadcast(refreshBubbleModelEvent, "refreshBubbleModelEvent");
    }

    public void setTurnExtraModel(BTurnTableExtra model)
    {
        bExtra = model;
        Broadcast(refreshTurnExtraModelEvent, "refreshTurnExtraModelEvent");
    }

    // Countdowns.

    public void InitCashDownTime()
    {
        cashDownTime ??= new CountData();
        if (cashModel is not null)
        {
            Log.Info("提现倒计时开始");
            cashDownTime.Init(this, World.Clock.GetLocalNow().DateTime.AddSeconds(cashModel.surplus), CountType.CashTime, 0);
        }
    }

    public void InitPhoneDownTime()
    {
        phoneDownTime ??= new CountData();
        if (phoneModel is not null)
        {
            Log.Info("手机倒计时开始");
            phoneDownTime.Init(this, World.Clock.GetLocalNow().DateTime.AddSeconds(phoneModel.surplus), CountType.phoneTime, 0);
        }
    }

    // Time helpers.

    /// <summary>Local time of a server time stamp (milliseconds since 1970).</summary>
    public DateTime GetDateTime(long timeStamp) =>
        TimeZoneInfo.ConvertTime(DateTimeOffset.FromUnixTimeMilliseconds(timeStamp), World.Clock.LocalTimeZone).DateTime;

    public static string formatTime(DateTime dateTime) => dateTime.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public static string calcTime(DateTime dateTime, int days) => formatTime(dateTime.AddDays(days));

    public static bool DateTimeIsCountOver(DateTime dateTime) => World.Current.Clock.GetLocalNow().DateTime > dateTime;

    /// <summary>Time left until <paramref name="dateTime"/> as hours:minutes:seconds; zero once it has passed.</summary>
    public static string GetDateTimeCountDay(DateTime dateTime)
    {
        var left = dateTime - World.Current.Clock.GetLocalNow().DateTime;
        if (left <= TimeSpan.Zero)
        {
            return CountData.OverText;
        }

        return ((long)left.TotalHours).ToString("00", CultureInfo.InvariantCulture) + ":"
            + left.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":"
            + left.Seconds.ToString("00", CultureInfo.InvariantCulture);
    }
}
