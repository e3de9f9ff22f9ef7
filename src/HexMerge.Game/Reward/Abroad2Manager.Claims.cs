using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;

namespace HexMerge.Game.Reward;

/// <summary>
/// Level-pass offers and their claims: the free claim or rewarded video that pays a claim, the interstitial
/// after a reward window, and the balances claims change.
/// </summary>
public sealed partial class Abroad2Manager
{
    public void sendGamePass()
    {
        gamePassRequests++;
        new CGGamePass().SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(receiveGamePass);
    }

    public void receiveGamePass(GCBase message)
    {
        if (message is not GCGamePass reply)
        {
            return;
        }

        gcGamePass = reply;
        levelPassCount++;
        currType = RewardType.Cash;
        unclaimedRewardNum = reply.unclaimedRed;
        if (AdManager.Instance.isShowingNative)
        {
            AdManager.Instance.hideNative();
        }

        OpenMoneyClaimWindow();
    }

    /// <summary>Runs <paramref name="action"/> for a claim: at once for the first free claims, otherwise after a rewarded video.</summary>
    public void showAD(string position, Action action) => showAD(position, action, null);

    /// <summary>
    /// As <see cref="showAD(string, Action)"/>; <paramref name="onNoReward"/> runs when no video could be shown
    /// or it ended without paying, so a claim window can let its button act again.
    /// </summary>
    public void showAD(string position, Action action, Action? onNoReward)
    {
        rewardADCount++;
        World.Settings.SetInt(RewardAdCountKey, rewardADCount);
        var free = redPacketConfig?.abroadFreeRedNum ?? new RedPacketConfig().abroadFreeRedNum;
        if (rewardADCount <= free)
        {
            Invoke(action, "claim action");
            return;
        }

        var paid = false;
        var listener = new AdShowListener
        {
            onCloseListener = (_, _) =>
            {
                paid = true;
                Invoke(action, "claim action");
            },
            onDissmissListener = _ =>
            {
                if (!paid && onNoReward is not null)
                {
                    Invoke(onNoReward, "claim without reward");
                }
            },
        };
        if (AdManager.Instance.isShowingNative)
        {
            AdManager.Instance.hideNative();
        }

        if (!showRewardAD(position, listener, false, false) && onNoReward is not null)
        {
            Invoke(onNoReward, "claim without video");
        }
    }

    /// <summary>Shows a rewarded video for the economy; its close also sets the shared ad clock.</summary>
    public static bool showRewardAD(string position, AdShowListener adShowListener, bool needTips, bool needCount)
    {
        adShowListener.onCloseListener += (_, _) => lastAdTime = World.Current.Clock.GetUtcNow().ToUnixTimeSeconds();
        var listener = redPacketListener;
        if (listener is null)
        {
            Log.Error("showRewardAD: no game listener");
            return false;
        }

        try
        {
            return listener.ShowRewardAD(position, adShowListener, true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ShowRewardAD " + position);
            return false;
        }
    }

    public static bool ShowInterstitialAD(string position, AdShowListener adShowListener)
    {
        var listener = redPacketListener;
        if (listener is null)
        {
            return false;
        }

        try
        {
            return listener.ShowInterstitialAD(position, adShowListener);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ShowInterstitialAD " + position);
            return false;
        }
    }

    /// <summary>An interstitial when a reward window closes long enough after the last claim video.</summary>
    public void triggerInv()
    {
        var now = World.Clock.GetUtcNow().ToUnixTimeSeconds();
        if (now - lastAdTime >= GameConfigHelper.GetConfig<GameConfig>().invTriggerTime)
        {
            Log.Info("触发插屏时间");
            ShowInterstitialAD(CloseRewardInvPosition, new AdShowListener());
        }
    }

    // Balances.

    public void refreshMoney(double sumCash) => gcLogin?.SetCurrentMoney((float)sumCash, true, true);

    public void refreshGold(int currentGold) => gcLogin?.SetCurrentGold(currentGold, true, true);

    /// <summary>
    /// The amount as shown: currency, then no decimals for whole-number currencies, else two, with the invariant
    /// group separator (as gold has it), so large local amounts read at a glance.
    /// </summary>
    public string FormatMoney(double amount)
    {
        // A balance counting up asks every frame, mostly for an amount that shows the same digits as the last
        // one: that text is given again, and a new one made only when the digits may differ.
        var scale = parities ? 1.0 : 100.0;
        if (lastMoneyText is { } last && last.Parities == parities && last.Code == currencyCode && ShowsSameDigits(last.Amount, amount, scale))
        {
            return last.Text;
        }

        var text = currencyCode + amount.ToString(parities ? "N0" : "N2", CultureInfo.InvariantCulture);
        lastMoneyText = new MoneyText(currencyCode, parities, amount, text);
        return text;
    }

    /// <summary>
    /// True only when two amounts certainly print the same: the same value, or both positive, well within
    /// range, and scaled (to cents, or whole units) inside one rounding step, clear of its edges by far more
    /// than any error of the scaling or of the formatter's own digit steps, so no rounding rule can part them.
    /// </summary>
    internal static bool ShowsSameDigits(double a, double b, double scale)
    {
        if (BitConverter.DoubleToInt64Bits(a) == BitConverter.DoubleToInt64Bits(b))
        {
            return true;
        }

        const double Largest = 1e7;
        const double Margin = 1e-4;
        if (!(a >= 0 && a < Largest && b >= 0 && b < Largest) || double.IsNegative(a) || double.IsNegative(b))
        {
            return false;
        }

        var sa = a * scale;
        var step = Math.Round(sa);
        return Math.Abs(sa - step) < 0.5 - Margin && Math.Abs((b * scale) - step) < 0.5 - Margin;
    }

    private sealed record MoneyText(string Code, bool Parities, double Amount, string Text);
}
