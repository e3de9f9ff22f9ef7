using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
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
        request.SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(receiveLoginMsg).AddErrorAction(failLogin);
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
        surplusTurntableNum = reply.surplusTurntableNum;
        Log.Info("Abroad2Manager: logged in as user " + reply.id.ToString(CultureInfo.InvariantCulture));

        // 2. Claims made on this device so far.
        rewardADCount = settings.GetInt(RewardAdCountKey, 0);

        // 3. The full tables.
        if (!isInitModels)
        {
            SendInitModelMsg(1);
        }

        // 4. Account dates.
        var created = GetDateTime(reply.time);
        if (!settings.HasKey(NewUserCreateTimeKey))
        {
            settings.SetString(NewUserCreateTimeKey, formatTime(created));
        }

        if (!settings.HasKey(NewUserPhoneTimeKey))
        {
            settings.SetString(NewUserPhoneTimeKey, calcTime(created, reply.phoneDuration));
        }

        // 5. Currency of the account's country.
        parities = false;
        currencyCode = "$";
        foreach (var country in countryPage.Where(c => c.id == reply.language))
        {
            currencyCode = country.currencySymbol;
            parities = country.parities == 1;
        }

        // 6. Logged in.
        isLoginSuccess = true;
        handshakeUnderWay = false;
        Broadcast(loginDataEvent, "loginDataEvent");
        if (!isShowAutoWindow && redPacketConfig?.isOpenRedEnvelope == true)
        {
            isShowAutoWindow = true;
            openAutoWindow();
        }

        // 7. Offerwall, once the account is old enough.
        var days = (GetDateTime(reply.updateTime).Date - created.Date).Days;
        if (days >= GameConfigHelper.GetConfig<GameConfig>().unlockOkSpin)
        {
            startOfferwall();
        }

        // 8. The game hears of it.
        try
        {
            redPacketListener?.onInitSuccess(reply);
        }
        catch (Exception e)
        {
            Log.Exception(e, "onInitSuccess");
        }

        // 9. Balances, without fly-ins.
        reply.SetCurrentMoney(reply.sumCash, true, false);
        reply.SetCurrentGold(reply.currentGold, true, false);

        // 10. Countdowns.
        InitPhoneDownTime();
        InitCashDownTime();

        // 11. Orders and wheel boxes.
        if (!string.IsNullOrEmpty(reply.countDownList))
        {
            loops = reply.getCountDown(reply.countDownList);
            refreshModelData();
        }

        if (!string.IsNullOrEmpty(reply.turntableExtraList))
        {
            turnExtras = reply.GetTurnTableExtras(reply.turntableExtraList);
        }

        // 12. The bubble area belongs to the bubble feature, which is not part of the game yet.

        // 13. Window hooks.
        refreshCashModelEvent.AddEventHandler(refreshCashPlane);
        closeRewardEvent.AddEventHandler(triggerInv);
    }

    public bool isConnectServer() => CGBase.UserId != 0;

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
