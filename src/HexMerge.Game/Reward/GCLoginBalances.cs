using System.Globalization;
using HexMerge.Engine.Logging;
using HexMerge.Game.Features.RewardFx;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Events;

namespace HexMerge.Game.Reward;

/// <summary>The balance operations and change events of the account record.</summary>
public static class GCLoginBalances
{
    extension(GCLogin)
    {
        /// <summary>The money balance changed.</summary>
        public static FEvent moneyChangeEvent => Abroad2Manager.Statics().moneyChangeEvent;

        /// <summary>The gold balance changed.</summary>
        public static FEvent goldChangeEvent => Abroad2Manager.Statics().goldChangeEvent;
    }

    extension(GCLogin gcLogin)
    {
        /// <summary>Sets the money balance to two decimals, stores it, and flies in and announces a change when asked.</summary>
        public void SetCurrentMoney(double money, bool needBroadEvent, bool needMoveAnim)
        {
            gcLogin.sumCash = Round2(money);
            var previous = Round2(CGBase.GetPlayerMoney());
            CGBase.SetPlayerMoney((float)gcLogin.sumCash);
            if (needMoveAnim && gcLogin.sumCash > previous)
            {
                Abroad2Manager.Current?.StartFlyIn(AbroadMoveType.Money);
            }

            if (needBroadEvent)
            {
                Raise(GCLogin.moneyChangeEvent, "moneyChangeEvent");
            }
        }

        public void SetCurrentGold(int gold, bool needBroadEvent, bool needMoveAnim)
        {
            gcLogin.currentGold = gold;
            var previous = CGBase.GetPlayerGold();
            CGBase.SetPlayerGold(gold);
            if (needMoveAnim && gold > previous)
            {
                Abroad2Manager.Current?.StartFlyIn(AbroadMoveType.Gold);
            }

            if (needBroadEvent)
            {
                Raise(GCLogin.goldChangeEvent, "goldChangeEvent");
            }
        }
    }

    /// <summary>Two decimals as the balance is shown: formatted and read back.</summary>
    public static double Round2(double value) =>
        double.Parse(value.ToString("F2", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static void Raise(FEvent e, string what)
    {
        try
        {
            e.BroadCastEvent();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, what);
        }
    }
}
