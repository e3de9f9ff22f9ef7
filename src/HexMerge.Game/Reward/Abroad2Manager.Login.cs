using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;

namespace HexMerge.Game.Reward;

/// <summary>
/// The login: the device record sent to the reward server, retries of a failed login, and what a
/// login reply sets up (account, dates, currency, balances, countdowns, orders).
/// </summary>
public sealed partial class Abroad2Manager
{
    /// <summary>The refusal text of this login sequence has been shown; the retries show it no more.</summary>
    private bool loginTipsShown;

    public string GetFakerPackName()
    {
        if (fakerPackName.Length == 0)
        {
            var fake = redPacketConfig?.fakerPacketName;
            fakerPackName = string.IsNullOrEmpty(fake) ? ClientIdentity.PackageName() : fake;
        }

        return fakerPackName;
    }

    public void sendLogin()
    {
        if (isSendLoading)
        {
            return;
        }

        isSendLoading = true;
        loginAttempts++;
        var request = new CGLogin
        {
            device = "android",
            deviceidfa = ClientIdentity.AndroidId(),
            appversion = ClientIdentity.AppVersion(),
            deviceudid = ClientIdentity.Udid(),
            gamePackage = GetFakerPackName(),
            realGamePackage = ClientIdentity.PackageName(),
            channelId = ClientIdentity.ChannelId(),
            IMEI = ClientIdentity.Imei(),
            OAID = ClientIdentity.Oaid(),
            Android_id = "",
            language = getLanguage(),
            deviceidfv = ClientIdentity.AndroidId(),
            gps_adid = "",
            InstallReferrer = World.Settings.GetString(InstallReferrerKey, ""),
        };
        request.SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(receiveLoginMsg).AddErrorAction(failLogin).AddTipsAction(ShowLoginTips);
    }

    /// <summary>
    /// Shows a login refusal once per login sequence: the retries follow within a few frames and the server
    /// gives them the same answer, so six toasts would say nothing more than one. Network failures keep their
    /// own toast for each attempt.
    /// </summary>
    private void ShowLoginTips(string text)
    {
        if (loginTipsShown)
        {
            Log.Info("Abroad2Manager: login refused again: " + text);
            return;
        }

        loginTipsShown = true;
        NetworkManager.Instance.showTips(text);
    }

    public void failLogin()
    {
        isSendLoading = false;
        errorCount++;
        Log.Warning("Abroad2Manager: login failed (" + errorCount.ToString(CultureInfo.InvariantCulture) + ")");
        if (errorCount <= MaxLoginRetries)
        {
            sendLogin();
        }
        else
        {
            handshakeUnderWay = false;
            loginTipsShown = false;
        }
    }

    public void receiveLoginMsg(GCBase message)
    {
        if (message is not GCLogin reply)
        {
            return;
        }

        isSendLoading = false;
        if (isLoginSuccess)
        {
            return;
        }

        var settings = World.Settings;

        // 1. The account.
        gcLogin = reply;
        CGBase.UserId = reply.id;

        // A video loaded before this login carries no account for the network's reward callback.
        if (AdManager.IsInstantiated())
        {
            AdManager.Instance.doPreloadReward(false);
        }
        surplusTurntableNum = reply.surplusTurntableNum;
        Log.Info("Abroad2Manager: logged in as user " + reply.id.ToString(CultureInfo.InvariantCulture));

        // 2. Claims made on this device so far.
        rewardADCount = settings.GetInt(RewardAdCountKey, 0);

        // 3. The full tables.
        if (!isInitModels)
        {
            SendInitModelMsg(1);
        }

        // 4. Account dates. A time stamp or duration outside the calendar is a fault of the reply, not of the
        // account: failing the login for it would only fetch the same reply five more times and leave the
        // economy logged out. So the login stands and the date it cannot give stays unset, to be stored by a
        // later login that carries a sound one.
        var created = LoginDate(reply.time, "time");
        if (created is { } createdAt)
        {
            if (!settings.HasKey(NewUserCreateTimeKey))
            {
                settings.SetString(NewUserCreateTimeKey, formatTime(createdAt));
            }

            if (!settings.HasKey(NewUserPhoneTimeKey) && LoginDaysLater(createdAt, reply.phoneDuration) is { } phoneEnd)
            {
                settings.SetString(NewUserPhoneTimeKey, formatTime(phoneEnd));
            }
        }

        // 5. Currency of the account's country.
        parities = false;
        currencyCode = "$";
        foreach (var country in countryPage.Where(c => c.id == reply.language))
        {
            currencyCode = country.currencySymbol;
            parities = country.parities == 1;
        }

        // 6. Logged in. From here the login has happened, so each later step runs guarded: one that fails
        // must neither skip the rest nor turn the login into a failed one (its retry would be ignored).
        isLoginSuccess = true;
        handshakeUnderWay = false;
        loginTipsShown = false;
        Broadcast(loginDataEvent, "loginDataEvent");
        if (!isShowAutoWindow && redPacketConfig?.isOpenRedEnvelope == true)
        {
            isShowAutoWindow = true;
            Invoke(openAutoWindow, "openAutoWindow");
        }

        // 7. Offerwall, once the account is old enough; an account whose age is unknown has not earned it.
        var updated = LoginDate(reply.updateTime, "updateTime");
        Invoke(
            () =>
            {
                if (created is { } from && updated is { } to && (to.Date - from.Date).Days >= GameConfigHelper.GetConfig<GameConfig>().unlockOkSpin)
                {
                    startOfferwall();
                }
            },
            "offerwall");

        // 8. The game hears of it.
        Invoke(() => redPacketListener?.onInitSuccess(reply), "onInitSuccess");

        // 9. Balances, without fly-ins.
        Invoke(
            () =>
            {
                reply.SetCurrentMoney(reply.sumCash, true, false);
                reply.SetCurrentGold(reply.currentGold, true, false);
            },
            "login balances");

        // 10. Countdowns.
        Invoke(InitPhoneDownTime, "InitPhoneDownTime");
        Invoke(InitCashDownTime, "InitCashDownTime");

        // 11. Orders and wheel boxes.
        if (!string.IsNullOrEmpty(reply.countDownList))
        {
            Invoke(
                () =>
                {
                    loops = reply.getCountDown(reply.countDownList);
                    refreshModelData();
                },
                "login orders");
        }

        if (!string.IsNullOrEmpty(reply.turntableExtraList))
        {
            Invoke(() => turnExtras = reply.GetTurnTableExtras(reply.turntableExtraList), "login wheel boxes");
        }

        // 12. The bubble area belongs to the bubble feature, which is not part of the game yet.

        // 13. Window hooks.
        refreshCashModelEvent.AddEventHandler(refreshCashPlane);
        closeRewardEvent.AddEventHandler(triggerInv);
    }

    public bool isConnectServer() => CGBase.UserId != 0;

    /// <summary>The local time of a login time stamp, or null (with a warning) when it lies outside the calendar.</summary>
    private DateTime? LoginDate(long timeStamp, string field)
    {
        try
        {
            return GetDateTime(timeStamp);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning("Abroad2Manager: login " + field + " " + timeStamp.ToString(CultureInfo.InvariantCulture) + " is no date; left unset");
            return null;
        }
    }

    /// <summary><paramref name="days"/> after <paramref name="date"/>, or null (with a warning) past the calendar's ends.</summary>
    private static DateTime? LoginDaysLater(DateTime date, int days)
    {
        try
        {
            return date.AddDays(days);
        }
        catch (ArgumentOutOfRangeException)
        {
            Log.Warning("Abroad2Manager: login phoneDuration " + days.ToString(CultureInfo.InvariantCulture) + " days is no date; the phone campaign end is left unset");
            return null;
        }
    }

    /// <summary>The country id of this device: the table's entry named like the device's language class, else 0.</summary>
    public int getLanguage()
    {
        if (!loginDeviceLanguageKnown && countryPage.Count > 0)
        {
            // Taken once per process, as the rest of the device record.
            var name = LanguageLocalizationManager.GetNativeSystem().ToString();
            loginDeviceLanguage = countryPage.FirstOrDefault(c => c.countryCode == name)?.id ?? 0;
            loginDeviceLanguageKnown = true;
        }

        return loginDeviceLanguage;
    }
}
