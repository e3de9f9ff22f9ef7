using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.UI;
using HexMerge.Game.UI.Singleton;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Offerwall;

/// <summary>
/// The offerwall: starts its SDK for accounts old enough, shows the entry icon over the reward start page
/// (and only there), retries failed steps twice, 2 s apart, and asks the reward server to credit the
/// offerwall each time the player closes the offer page; the server pays what the provider reported.
/// </summary>
public sealed class OKSpinManage : SingletonBehaviour<OKSpinManage>, IOfferwallIcon, IOfferwallListener
{
    /// <summary>The reward start page, the one window the icon shows over.</summary>
    public const string StartPageName = "Abroad2AutoWindow";

    public const int MaxRetries = 2;
    public const float RetryDelaySeconds = 2f;

    private bool handlersRegistered;
    private bool windowHooksAdded;

    public IReadOnlyList<OfferwallOrder>? mGSpaceReward { get; private set; }

    public string mPlacementId { get; private set; } = "";

    public int initFailTimes { get; private set; }

    public int loadIconFailTimes { get; private set; }

    public int loadGSpaceTimes { get; private set; }

    /// <summary>Offerwall close claims sent in this run.</summary>
    public int rewardRequests { get; private set; }

    /// <summary>The SDK of the current world: the simulated one unless a host or a test set another.</summary>
    public static IOfferwallSdk Sdk =>
        SingletonRegistry.State<IOfferwallSdk>(World.Current, typeof(IOfferwallSdk), static w => new SimulatedOfferwallSdk(w));

    public bool IsConfigured => !string.IsNullOrEmpty(AppConfig.Instance?.okSpinKey);

    public static void UseSdk(World world, IOfferwallSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        lock (world.Statics)
        {
            world.Statics[typeof(IOfferwallSdk)] = sdk;
        }
    }

    /// <summary>True while the reward start page is open.</summary>
    public static bool StartPageOpen() =>
        GameUIManager.GetInstance().mTypeScreens.Keys.Any(t => t.Name == StartPageName);

    public void Init()
    {
        var sdk = Sdk;
        if (!handlersRegistered)
        {
            // A later login starts the SDK again, but must not make every callback arrive twice.
            handlersRegistered = true;
            sdk.AddListener(this);
        }

        AddWindowHooks();
        mPlacementId = AppConfig.Instance?.okPlacementId ?? "";
        Log.Info("isForegroundEnable first: " + sdk.IsForegroundEnable());
        sdk.SetForegroundEnable(false);
        Log.Info("isForegroundEnable: " + sdk.IsForegroundEnable());
        StartSdk();
    }

    public void LoadIcon()
    {
        Log.Info("okSpin LoadIcon " + mPlacementId);
        Sdk.LoadIcon(mPlacementId);
    }

    public void ShowIcon(int width, int height, int left, int top)
    {
        Log.Info("okSpin ShowIcon " + mPlacementId);
        if (Sdk.IsIconReady(mPlacementId))
        {
            Sdk.ShowIcon(mPlacementId, width, height, left, top);
        }
    }

    public void HideIcon()
    {
        Log.Info("okSpin HideIcon " + mPlacementId);
        Sdk.HideIcon(mPlacementId);
    }

    public void OpenGSpace()
    {
        Log.Info("okSpin OpenGSpace " + mPlacementId);
        var ready = Sdk.IsGSpaceReady(mPlacementId);
        Log.Info("okSpin GSpace ready: " + ready);
        if (ready)
        {
            Sdk.OpenGSpace(mPlacementId);
        }
    }

    public void onInitSuccess()
    {
        Log.Info("okSpin init success");
        initFailTimes = 0;
        LoadIcon();
    }

    public void onInitFailed(string error)
    {
        Log.Info("okSpin init failed: " + error);
        initFailTimes++;
        if (initFailTimes <= MaxRetries)
        {
            Retry(() =>
            {
                Log.Info("重新初始化okSpin SDK");
                StartSdk();
            });
        }
    }

    public void onIconLoadSuccess(string placement)
    {
        Log.Info("okSpin icon loaded " + placement);
        loadIconFailTimes = 0;
        var rect = Abroad2Manager.Current?.okSkinIconPos;
        if (rect is not { Count: >= 4 })
        {
            Log.Warning("okSpin: no icon rectangle; the icon is not shown");
            return;
        }

        // The icon belongs to the reward start page; over the board or another window it stays hidden.
        if (!StartPageOpen())
        {
            return;
        }

        ShowIcon(rect[0], rect[1], rect[2], rect[3]);
    }

    public void onIconLoadFailed(string placement, string error)
    {
        Log.Info("okSpin icon load failed " + placement + " " + error);
        loadIconFailTimes++;
        if (loadIconFailTimes <= MaxRetries)
        {
            Retry(() =>
            {
                Log.Info("失败后重新加载入口素材");
                LoadIcon();
            });
        }
    }

    public void onIconShowFailed(string placement, string error) => Log.Info("okSpin icon show failed " + placement + " " + error);

    public void onIconClick(string placement) => Log.Info("okSpin icon click " + placement);

    public void onGSpaceOpen(string placement)
    {
        Log.Info("okSpin GSpace open " + placement);
        loadGSpaceTimes = 0;
    }

    public void onGSpaceOpenFailed(string placement, string error)
    {
        Log.Info("okSpin GSpace open failed " + placement + " " + error);
        loadGSpaceTimes++;
        if (loadGSpaceTimes <= MaxRetries)
        {
            Retry(() =>
            {
                Log.Info("重新打开GSpace");
                OpenGSpace();
            });
        }
    }

    public void onGSpaceClose(string placement)
    {
        Log.Info("okSpin GSpace close " + placement);
        rewardRequests++;
        CGReceiveReward.sendStaticMsg((int)RewardType.OKSpin, -1);
    }

    public void onGSpaceReward(IReadOnlyList<OfferwallOrder> orders)
    {
        mGSpaceReward = orders;
        foreach (var order in orders)
        {
            Log.Info("okSpin GSpace reward " + order.RewardId);
        }
    }

    public string onScriptMethodCall(string method, string data)
    {
        Log.Info("okSpin script method " + method);
        return method == "testJsMethod" ? "{\"code\":0}" : "";
    }

    public void onOtherEvent(string name, string arguments) => Log.Info("okSpin " + name + " " + arguments);

    private void StartSdk()
    {
        var sdk = Sdk;
        Log.Info("okSpin start");
        sdk.SetDebug(AdManager.IsInstantiated() && AdManager.Instance.firstAdConfig?.debug == true);
        sdk.SetUserId(CGBase.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!sdk.IsInit())
        {
            sdk.InitSDK(AppConfig.Instance?.okSpinKey ?? "");
        }
    }

    private void Retry(Action action) => DelayToInvoke.Instance.StartDelayToInvokeDo(action, RetryDelaySeconds);

    private void AddWindowHooks()
    {
        var windows = GameUIManager.GetInstance();
        windows.OfferwallIcon = this;
        if (windowHooksAdded)
        {
            return;
        }

        windowHooksAdded = true;

        // The window manager hides the icon for other windows; the start page itself brings it and takes it away.
        windows.AddOpenAction(OnWindowOpened);
        windows.AddCloseAction(OnWindowClosed);
    }

    private void OnWindowOpened(WindowBase window)
    {
        if (window.GetType().Name == StartPageName && IsConfigured && Sdk.IsInit())
        {
            LoadIcon();
        }
    }

    private void OnWindowClosed(WindowBase window)
    {
        if (window.GetType().Name == StartPageName && IsConfigured)
        {
            HideIcon();
        }
    }
}
