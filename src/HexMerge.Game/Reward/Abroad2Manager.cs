using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Puzzle.Tips;
using HexMerge.Game.UI.Events;
using HexMerge.Game.UI.Tamsu;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward;

/// <summary>
/// The client of the cash-reward economy: picks a reward server, fetches the country table, logs in, keeps
/// the account (balances, orders, countdowns, tables, the offered amount), asks for level-pass rewards and
/// lets the player claim them. One per world, made from the template "Abroad2Manager" and configured by the
/// start-up coordinator; it runs the transport's reply dispatch, one reply per frame.
/// </summary>
public sealed class Abroad2Manager : GlobalObject<Abroad2Manager>, IRewardServerHost
{
    public const string TemplateName = "Abroad2Manager";
    public const string RewardAdCountKey = "REWARD_AD_COUNT";
    public const string NewUserCreateTimeKey = "NEW_USER_CREATE_TIME";
    public const string NewUserPhoneTimeKey = "NEW_USER_PHONE_TIME";
    public const string InstallReferrerKey = "INSTALL_REFERRER_KEY";
    public const string NetworkErrorTipKey = "abroad30";
    public const string CloseRewardInvPosition = "closeRewardTriggerInv";

    /// <summary>Failed logins after which this process stops trying (six attempts in all).</summary>
    public const int MaxLoginRetries = 5;

    /// <summary>Seconds between two table requests after login.</summary>
    public const double InitModelMinSeconds = 3;

    // Pictures set on the template.
    public List<Sprite?> bubbleIcons = new();
    public List<Sprite?> coinIcons = new();
    public List<Sprite?> countryIconSprites = new();
    public List<Sprite?> countryCashBgSprites = new();
    public List<Sprite?> toggleBgs = new();
    public List<Sprite?> cashBgs = new();
    public List<string> countriesCode = new();

    // Connection and account.
    public RedPacketConfig? redPacketConfig;
    public bool isInit;
    public bool isSendLoading;
    public int errorCount;
    public bool isLoginSuccess;
    public bool isInitModels;
    public GCLogin? gcLogin;
    public string currencyCode = "$";
    public bool parities;
    public bool isShowAutoWindow;
    public int surplusTurntableNum;

    // Tables.
    public GCInitModel? initModel;
    public List<CountryModel> countryPage = new();
    public List<BCashModel> cashPage = new();
    public List<BCashModel> cashMoneyPage = new();
    public List<BCashModel> cashGoldPage = new();
    public List<BubbleModel> bubblePage = new();
    public List<BTurntableModel> turntablePage = new();
    public List<PayTypeModel> payTypePage = new();
    public List<PayTypeModel> openPayPage = new();
    public PhoneModel? BPhoneTemplate;
    public Dictionary<int, LoopModel> BCashLoopTemplate = new();

    // Orders and timers.
    public List<LoopDownModel> loops = new();
    public List<LoopDownModel> cashModels = new();
    public List<LoopDownModel> failModels = new();
    public List<LoopDownModel> trueModels = new();
    public LoopDownModel? cashModel;
    public LoopDownModel? phoneModel;
    public CountData? cashDownTime;
    public CountData? phoneDownTime;
    public int phoneRanking;

    // Rewards.
    public int rewardID;
    public int rewardADCount;
    public GCGamePass? gcGamePass;
    public GCTurnTable? gcTurnTable;
    public BubbleModel? bubbleModel;
    public BTurnTableExtra? bExtra;
    public List<BTurnTableExtra> turnExtras = new();
    public List<Component> moneyCashItems = new();
    public List<Component> coinCashItems = new();
    public List<Component> bubbleItems = new();
    public List<Component> extraDatas = new();

    // Selection of the withdrawal pages.
    public BCashModel? currCashModel;
    public Sprite? currCashSprite;
    public Component? currToggle;

    /// <summary>The offerwall icon rectangle: width, height, left, top in screen pixels.</summary>
    public List<int> okSkinIconPos = new();

    public string fakerPackName = "";
    public DateTimeOffset lastSendInitModelTime = DateTimeOffset.MinValue;
    public bool isSendingCountryModelMsg;
    public readonly Dictionary<string, Action<GCBase>?> messagesBEventDic = new(StringComparer.Ordinal);
    public int currCashId;
    public int closeNum;

    private readonly Action<CGBase> networkErrorHandler;
    private bool countryModelSent;
    private bool handshakeUnderWay;
    private bool loginDeviceLanguageKnown;
    private int loginDeviceLanguage;

    public Abroad2Manager() => networkErrorHandler = ShowNetworkError;

    /// <summary>The chosen base address of the reward server.</summary>
    public string url { get; private set; } = "";

    public bool debugOn => redPacketConfig?.debugOn ?? false;

    /// <summary>The amount the claim window offers.</summary>
    public double unclaimedRewardNum { get; set; }

    /// <summary>The kind of the pending claim.</summary>
    public RewardType currType { get; set; } = RewardType.Cash;

    /// <summary>Login requests sent in this process (tests and the autoplay summary read it).</summary>
    public int loginAttempts { get; private set; }

    /// <summary>Level passes the board reported (requests sent) in this process.</summary>
    public int gamePassRequests { get; private set; }

    /// <summary>Level-pass offers received in this process.</summary>
    public int levelPassCount { get; private set; }

    /// <summary>Failed requests announced to the player with the network toast.</summary>
    public int networkErrorToasts { get; private set; }

    /// <summary>Claim replies applied in this process.</summary>
    public int claimCount { get; internal set; }

    // Per-world statics: the listener, the shared ad clock and the events.

    public static RedPacketListener? redPacketListener
    {
        get => Statics().listener;
        set => Statics().listener = value;
    }

    /// <summary>Unix seconds (UTC) when the last interstitial or claim ad ended; 0 at launch. One per world.</summary>
    public static long lastAdTime
    {
        get => Statics().lastAdTime;
        set => Statics().lastAdTime = value;
    }

    public static FEvent loginDataEvent => Statics().loginDataEvent;

    public static FEvent refreshPhoneModelEvent => Statics().refreshPhoneModelEvent;

    public static FEvent refreshCashModelEvent => Statics().refreshCashModelEvent;

    public static FEvent refreshBubbleModelEvent => Statics().refreshBubbleModelEvent;

    public static FEvent refreshTurnExtraModelEvent => Statics().refreshTurnExtraModelEvent;

    public static FEvent<CountData> countEvent => Statics().countEvent;

    public static FEvent redMoveEndEevent => Statics().redMoveEndEevent;

    public static FEvent closeRewardEvent => Statics().closeRewardEvent;

    public static FEvent toggleChangeEvent => Statics().toggleChangeEvent;

    /// <summary>The manager of the current world when it has been made; never makes one.</summary>
    public static Abroad2Manager? Current =>
        World.CurrentOrNull is { } world ? UI.SingletonRegistry.Get<Abroad2Manager>(world) : null;

    /// <summary>Makes the manager's object from its template (registering the game's template when none is).</summary>
    public static Abroad2Manager? Init()
    {
        var world = World.Current;
        RegisterTemplate(world);
        return GetInstance();
    }

    /// <summary>Registers the manager's template and the claim window's, unless a host brought its own.</summary>
    public static void RegisterTemplate(World world)
    {
        if (!world.Templates.Has(TemplateName))
        {
            world.Templates.Register(TemplateName, static (w, parent) =>
            {
                var go = new GameObject(w, TemplateName, parent);
                go.AddComponent<Abroad2Manager>();
                return go;
            });
        }

        Abroad2GetMoneyCtrl.RegisterTemplate(world);
    }

    protected override void Awake()
    {
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        GameObject.Persistent = true;
    }

    protected override void Update()
    {
        if (isInit && NetworkManager.HasBufferedMessage())
        {
            NetworkManager.DispatchBufferedMessage(messagesBEventDic, debugOn);
        }
    }

    /// <summary>
    /// Configures the economy. Running it again (a remote configuration after the packaged one) keeps one
    /// network-error handler and, while the first country request or login is still out, the server it went
    /// to: the handshake must finish where it started.
    /// </summary>
    public void loadConfig(RedPacketConfig? config, RedPacketListener? listener)
    {
        redPacketListener = listener;
        redPacketConfig = config ?? new RedPacketConfig();
        fakerPackName = "";
        NetworkManager.Init(this);
        isInit = true;

        if (!handshakeUnderWay || url.Length == 0)
        {
            var servers = redPacketConfig.redPacketServerUrl?.Where(static s => !string.IsNullOrWhiteSpace(s)).ToList() ?? new List<string>();
            if (servers.Count == 0)
            {
                Log.Error("Abroad2Manager: the reward configuration names no server");
                url = "";
            }
            else
            {
                url = servers[World.Random["server"].Next(servers.Count)].TrimEnd('/');
            }
        }

        NetworkManager.errorHandlerAction -= networkErrorHandler;
        NetworkManager.errorHandlerAction += networkErrorHandler;
        SendInitModelMsg(4);
    }

    public string GetFakerPackName()
    {
        if (fakerPackName.Length == 0)
        {
            var fake = redPacketConfig?.fakerPacketName;
            fakerPackName = string.IsNullOrEmpty(fake) ? ClientIdentity.PackageName() : fake;
        }

        return fakerPackName;
    }

    public void AddMessageEvent(string receiveType, Action<GCBase> callBack) => messagesBEventDic[receiveType] = callBack;

    public void RemoveMessageEvent(string msgType)
    {
        if (!messagesBEventDic.ContainsKey(msgType))
        {
            Log.Error("找不到key");
            return;
        }

        messagesBEventDic[msgType] = null;
    }

    public void DebugLog(string s)
    {
        if (debugOn)
        {
            Log.Info(s);
        }
    }

    // Tables and login.

    public void SendInitModelMsg(int type)
    {
        if (type == 4)
        {
            if (countryModelSent)
            {
                return;
            }

            countryModelSent = true;
            isSendingCountryModelMsg = true;
            handshakeUnderWay = true;

            // The country request is not retried; failing it only ends the handshake of this process.
            new CGInitModel(4, 0).SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(ReceiveInitModelMsg).AddErrorAction(() =>
            {
                isSendingCountryModelMsg = false;
                handshakeUnderWay = false;
                Log.Warning("Abroad2Manager: no country table; the economy stays logged out");
            });
            return;
        }

        var now = World.Clock.GetUtcNow();
        if ((now - lastSendInitModelTime).TotalSeconds <= InitModelMinSeconds)
        {
            return;
        }

        lastSendInitModelTime = now;
        new CGInitModel(type, gcLogin?.language ?? 0).SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(ReceiveInitModelMsg);
    }

    public void ReceiveInitModelMsg(GCBase message)
    {
        if (message is not GCInitModel reply)
        {
            return;
        }

        isInitModels = true;
        initModel = reply;
        setModelData(reply);
        if (reply.operateType == 4)
        {
            isSendingCountryModelMsg = false;
            isInitModels = false;
            sendLogin();
        }
        else if (reply.operateType == 3)
        {
            Log.Info("Abroad2Manager: bubble tables arrived; the bubble window comes with the bubble feature");
        }
    }

    /// <summary>
    /// Takes the lists a table reply carries. A repeated reply replaces the option lists and the step
    /// templates rather than adding to them, so no option is listed twice.
    /// </summary>
    public void setModelData(GCInitModel reply)
    {
        if (reply.countryPage is not null)
        {
            countryPage = reply.countryPage.Where(static c => c is not null).ToList();
        }

        if (reply.turntablePage is not null)
        {
            turntablePage = reply.turntablePage.Where(static t => t is not null).ToList();
        }

        if (reply.bubblePage is not null)
        {
            bubblePage = reply.bubblePage.Where(static b => b is not null).ToList();
        }

        if (reply.cashPage is not null)
        {
            cashPage = reply.cashPage.Where(static c => c is not null).ToList();
            cashMoneyPage = cashPage.Where(static c => c.cashType == 1).ToList();
            cashGoldPage = cashPage.Where(static c => c.cashType == 2).ToList();
        }

        if (reply.BPhoneTemplate is not null)
        {
            BPhoneTemplate = reply.BPhoneTemplate;
        }

        if (reply.BCashLoopTemplate is not null)
        {
            var templates = new Dictionary<int, LoopModel>();
            foreach (var loop in reply.BCashLoopTemplate.Where(static l => l is not null))
            {
                templates[loop.cashId] = loop;
            }

            BCashLoopTemplate = templates;
        }

        if (reply.payTypePage is not null)
        {
            payTypePage = reply.payTypePage.Where(static p => p is not null).ToList();
            openPayPage = payTypePage.Where(static p => p.on == "1").ToList();
        }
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
                case 1:
                case 3:
                    setPhoneModel(order);
                    break;
            }
        }
    }

    // Balances.

    public void refreshMoney(double sumCash) => gcLogin?.SetCurrentMoney((float)sumCash, true, true);

    public void refreshGold(int currentGold) => gcLogin?.SetCurrentGold(currentGold, true, true);

    /// <summary>The amount as shown: currency, then no decimals for whole-number currencies, else two.</summary>
    public string FormatMoney(double amount) =>
        currencyCode + amount.ToString(parities ? "F0" : "F2", CultureInfo.InvariantCulture);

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

    // Level pass and claims.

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

    public void CloseClaimWindows() => GameUIManager.GetInstance().CloseUI<Abroad2GetMoneyWindow>();

    /// <summary>Opens the claim window of the pending reward; gold offers use the same window until the gold window exists.</summary>
    public void OpenMoneyClaimWindow()
    {
        var window = GameUIManager.GetInstance().OpenUI<Abroad2GetMoneyWindow>();
        if (window is null)
        {
            Log.Error("Abroad2Manager: the money claim window could not be opened");
            return;
        }

        try
        {
            window.RefreshData();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Abroad2GetMoneyWindow.RefreshData");
        }
    }

    /// <summary>Refreshes the labels of the visible withdrawal options of the current order (the withdrawal pages fill the lists).</summary>
    public void refreshCashPlane()
    {
        if (cashModel is null)
        {
            return;
        }

        foreach (var item in moneyCashItems.Concat(coinCashItems))
        {
            if (item is ICashItem cash && cash.CashId == cashModel.cashId)
            {
                cash.RefreshLabel();
            }
        }
    }

    // Device and account helpers.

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

    public string getLanguageNameByLanguage() =>
        gcLogin is null ? "" : countryPage.FirstOrDefault(c => c.id == gcLogin.language)?.countryCode ?? "";

    public Sprite? getMoneyIconInCountriesByLanguage() => ByCountry(countryIconSprites);

    public Sprite? getMoneyBgInCountriesByLanguage() => ByCountry(countryCashBgSprites);

    public Sprite? getBubbleIconInCountriesByLanguage(int type)
    {
        if (bubbleIcons.Count == 0)
        {
            return null;
        }

        if (type == 2)
        {
            return bubbleIcons.Count > 1 ? bubbleIcons[1] : bubbleIcons[0];
        }

        var language = gcLogin?.language ?? 0;
        if (language == 0)
        {
            return bubbleIcons[0];
        }

        var index = language + 1 < bubbleIcons.Count ? language + 1 : type - 1;
        return index >= 0 && index < bubbleIcons.Count ? bubbleIcons[index] : bubbleIcons[0];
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

    // Bridges to features that come later.

    /// <summary>Opens the reward start page when the game has it; until then the economy simply counts it as shown.</summary>
    private static void openAutoWindow()
    {
        var type = GameUIManager.FindWindowType("Abroad2AutoWindow");
        if (type is null)
        {
            Log.Info("Abroad2Manager: the reward start page is not part of the game yet");
            return;
        }

        GameUIManager.GetInstance().OpenUI(type);
    }

    private static void startOfferwall() => Log.Info("Abroad2Manager: the offerwall is not part of the game yet");

    private void ShowNetworkError(CGBase request)
    {
        networkErrorToasts++;
        try
        {
            TipsManager.Instance.ShowTips(LanguageLocalizationManager.GetString(NetworkErrorTipKey));
        }
        catch (Exception e)
        {
            Log.Exception(e, "network error toast");
        }
    }

    private Sprite? ByCountry(List<Sprite?> sprites)
    {
        if (sprites.Count == 0)
        {
            return null;
        }

        var language = gcLogin?.language ?? 0;
        return language >= 0 && language < sprites.Count ? sprites[language] : sprites[0];
    }

    private static void Invoke(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    private static void Broadcast(FEvent e, string what)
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

    /// <summary>Starts the money fly-in; until the fly-in animations exist it ends at once, on the next frame.</summary>
    internal void StartFlyIn()
    {
        if (World.CurrentOrNull is null)
        {
            return;
        }

        StartSequence(FlyInBridge());
    }

    private static IEnumerator<Wait?> FlyInBridge()
    {
        yield return Wait.NextFrame;
        Broadcast(redMoveEndEevent, "redMoveEndEevent");
    }

    internal static RewardStatics Statics()
    {
        var world = World.Current;
        lock (world.Statics)
        {
            if (!world.Statics.TryGetValue(typeof(RewardStatics), out var found))
            {
                found = new RewardStatics();
                world.Statics[typeof(RewardStatics)] = found;
            }

            return (RewardStatics)found;
        }
    }

    internal sealed class RewardStatics
    {
        public readonly FEvent loginDataEvent = new();
        public readonly FEvent refreshPhoneModelEvent = new();
        public readonly FEvent refreshCashModelEvent = new();
        public readonly FEvent refreshBubbleModelEvent = new();
        public readonly FEvent refreshTurnExtraModelEvent = new();
        public readonly FEvent<CountData> countEvent = new();
        public readonly FEvent redMoveEndEevent = new();
        public readonly FEvent closeRewardEvent = new();
        public readonly FEvent toggleChangeEvent = new();
        public readonly FEvent moneyChangeEvent = new();
        public readonly FEvent goldChangeEvent = new();
        public RedPacketListener? listener;
        public long lastAdTime;
    }
}

/// <summary>A visible withdrawal option item, as the withdrawal pages will provide it.</summary>
public interface ICashItem
{
    int CashId { get; }

    void RefreshLabel();
}
