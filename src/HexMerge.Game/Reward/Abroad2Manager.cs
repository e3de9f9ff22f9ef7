using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Platform.Notifications;
using HexMerge.Game.Reward.Windows;
using HexMerge.Game.UI;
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
public sealed partial class Abroad2Manager : GlobalObject<Abroad2Manager>, IRewardServerHost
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

    // The last money text made, and what it was made from (one record, swapped whole).
    private MoneyText? lastMoneyText;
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

    /// <summary>Registers the manager's template and its windows', unless a host brought its own.</summary>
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

        RewardTemplates.Register(world);
        RegisterCashTemplates(world);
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
        Invoke(() => NotificationManager.Instance.Init(redPacketConfig), "NotificationManager.Init");
        SendInitModelMsg(4);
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

    internal static RewardStatics Statics() => SingletonRegistry.State<RewardStatics>(World.Current, typeof(RewardStatics));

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
