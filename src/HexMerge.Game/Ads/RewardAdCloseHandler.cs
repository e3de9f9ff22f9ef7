using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Platform;
using HexMerge.Game.Tracking;
using HexMerge.Game.UI;
using HexMerge.Game.UI.Tamsu;

namespace HexMerge.Game.Ads;

/// <summary>
/// Decides from the rewarded ads a player has watched when the deferred trackers start, when the player counts
/// as registered, and which configured one-time milestone events are sent. Counters and flags live in the
/// settings store, so they survive restarts; a once-only flag is written to disk the moment it is set, so a
/// game killed right after cannot send its event twice. Rules come from the remote configuration and are only
/// ever evaluated by the sandboxed rule evaluator.
/// </summary>
public sealed class RewardAdCloseHandler : Singleton<RewardAdCloseHandler>
{
    public const string RVEventKey = "RVEven";
    public const string trackIoKey = "trackIo";
    public const string shuShuKey = "shushu";
    public const string USER_SEED_KEY = "__UserSeed__";
    public const string OpenRewardAdTimesKey = "OpenRewardAdTimes";
    public const string ContributionKey = "contribution";
    public const string AdConditionTimesKey = "AdConditionTimes";
    public const string TrackIOFirstTimeKey = "TrackIOFirstTime";
    public const string TrackIOInitKey = "TrackIOInit";
    public const string TrackingRegisterKey = "TrackingRegister";

    private IGameConfig? _gameConfig;

    /// <summary>The trackers' manual start has run in this world (the game's run).</summary>
    public bool trackingIOIsInit { get; private set; }

    /// <summary>The game configuration judged by; reading it while unset shows the tip "GameConfig Error Null".</summary>
    public IGameConfig? gameConfig
    {
        get
        {
            if (_gameConfig is null)
            {
                ShowTips("GameConfig Error Null");
            }

            return _gameConfig;
        }
    }

    /// <summary>Rewarded closes handed to the rules in this run, counted or not.</summary>
    public int ClosesSeen { get; private set; }

    public int OpenRewardAdTimes => Settings.GetInt(OpenRewardAdTimesKey, 0);

    public float Contribution => Settings.GetFloat(ContributionKey, 0f);

    public int AdConditionTimes => Settings.GetInt(AdConditionTimesKey, 0);

    /// <summary>The player's fixed random number in [0, 1], drawn once and kept.</summary>
    public float UserSeed
    {
        get
        {
            if (!Settings.HasKey(USER_SEED_KEY))
            {
                Settings.SetFloat(USER_SEED_KEY, (float)World.Current.Random["userSeed"].NextDouble());
                Settings.Save();
            }

            return Settings.GetFloat(USER_SEED_KEY, 0f);
        }
    }

    /// <summary>The registration moment (set by <see cref="FirstTimeInit"/>), as local time.</summary>
    public DateTime RegisterTime => DateTimeOffset.FromUnixTimeSeconds(Settings.GetInt(TrackIOFirstTimeKey, 0)).ToLocalTime().DateTime;

    private static Engine.Storage.SettingsStore Settings => World.Current.Settings;

    private static AppConfig? App => AppConfig.Instance;

    /// <summary>The start-up hook: follows the configuration load events and starts trackers for players who qualified before.</summary>
    public static void DoSomething()
    {
        var handler = Instance;
        if (handler is null)
        {
            return;
        }

        GameConfigHelper.SetonRemoteConfigLoadedEvent(handler.RemoteInit);
        GameConfigHelper.SetonConfigLoadedEvent(handler.Init);
        if (App?.trackingIOManualInit == true && Settings.GetInt(TrackIOInitKey, 0) == 1)
        {
            handler.trackingIOInit();
        }

        handler.FirstTimeInit();
    }

    public void Init(IGameConfig config)
    {
        try
        {
            BaseInit(config);
        }
        catch (Exception e)
        {
            Log.Exception(e, "RewardAdCloseHandler Init");
        }
    }

    public void RemoteInit(IGameConfig config)
    {
        try
        {
            BaseInit(config);
        }
        catch (Exception e)
        {
            Log.Exception(e, "RewardAdCloseHandler RemoteInit");
        }
    }

    /// <summary>Stores the registration moment the first time it runs.</summary>
    public void FirstTimeInit()
    {
        if (Settings.HasKey(TrackIOFirstTimeKey))
        {
            return;
        }

        var now = NowSeconds();
        Settings.SetInt(TrackIOFirstTimeKey, (int)now);
        Settings.Save();
        Log.Info("添加注冊時間" + now.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowTips(string text)
    {
        GamePlugin.ShowTips(text, 0, false);
        Log.Info(text);
    }

    /// <summary>Counts a rewarded close and runs the registration and milestone rules.</summary>
    public void CloseHandler(AdInfo? adInfo)
    {
        ClosesSeen++;
        var config = _gameConfig;
        if (config is null || NoTrackerKeys())
        {
            return;
        }

        if (adInfo is not null)
        {
            Settings.SetFloat(ContributionKey, Contribution + (float)adInfo.price);
            Settings.SetInt(OpenRewardAdTimesKey, OpenRewardAdTimes + 1);
            var section = config.getTrackIoConfig();
            if (section is not null && adInfo.ecpm >= section.RV10Ecpm)
            {
                Settings.SetInt(AdConditionTimesKey, AdConditionTimes + 1);
            }

            trackingInit(adInfo);
            Log.Info("CheckReYunRewardTenTrack RewardShowCount" + OpenRewardAdTimes.ToString(CultureInfo.InvariantCulture));
            Log.Info("====Contribution====" + Contribution.ToString(CultureInfo.InvariantCulture));
            Log.Info("========AdConditionTimes==========" + AdConditionTimes.ToString(CultureInfo.InvariantCulture));
        }

        if (OpenRewardAdTimes >= config.getOpenRedTimes() && Settings.GetInt(TrackingRegisterKey, 0) == 0)
        {
            SetOnceFlag(TrackingRegisterKey);
            if (App?.debug == true)
            {
                ShowTips("===TrackingRegister====");
            }

            DataTrackingManager.Instance?.trackingRegister();
        }

        Milestones(config);
    }

    /// <summary>Starts the deferred trackers when the judgement says the player qualifies.</summary>
    public void trackingInit(AdInfo? adInfo)
    {
        if (trackingIOIsInit)
        {
            Log.Info("===TrackIOInitEd===");
            return;
        }

        if (_gameConfig is not null && JudgeHandler(adInfo))
        {
            trackingIOInit();
        }
    }

    public bool JudgeHandler(AdInfo? adInfo)
    {
        if (App?.trackingIOManualInit != true || Settings.GetInt(TrackIOInitKey, 0) == 1)
        {
            return false;
        }

        var expression = _gameConfig?.getTrackIoConfig()?.trackIOInitEval;
        if (string.IsNullOrEmpty(expression))
        {
            return OpenRewardAdTimes >= (_gameConfig?.getTrackIOInit() ?? 0);
        }

        var ecpm = adInfo?.ecpm ?? 0;
        var hour = (int)(MinutesSinceRegistration() / 60);
        double contribution = Contribution;
        var times = OpenRewardAdTimes;
        var seed = UserSeed;
        Log.Info("ecpm=" + ecpm.ToString(CultureInfo.InvariantCulture) + ", hour=" + hour.ToString(CultureInfo.InvariantCulture)
            + ", contribution=" + contribution.ToString(CultureInfo.InvariantCulture) + ", times=" + times.ToString(CultureInfo.InvariantCulture)
            + ", seed=" + seed.ToString(CultureInfo.InvariantCulture));
        return EvalUtils.EvalExpression2(expression, new Dictionary<string, object?>
        {
            ["ecpm"] = ecpm,
            ["hour"] = hour,
            ["contribution"] = contribution,
            ["times"] = times,
            ["seed"] = seed,
        });
    }

    /// <summary>The trackers' manual start, at most once per run.</summary>
    public void trackingIOInit()
    {
        if (trackingIOIsInit)
        {
            return;
        }

        trackingIOIsInit = true;
        ShowTips("===TrackIOInit===");
        SetOnceFlag(TrackIOInitKey);
        DataTrackingManager.Instance?.trackingIOManualInit();
    }

    private static long NowSeconds() => World.Current.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Minutes since registration; never negative, even when the clock was set back.</summary>
    private static double MinutesSinceRegistration() =>
        Math.Max(0, (NowSeconds() - Settings.GetInt(TrackIOFirstTimeKey, 0)) / 60.0);

    private static bool NoTrackerKeys()
    {
        var app = App;
        return app is null
            || (string.IsNullOrEmpty(app.trackingIOKey) && string.IsNullOrEmpty(app.tenjinApiKey)
                && string.IsNullOrEmpty(app.huoshanKey) && string.IsNullOrEmpty(app.adjustKey));
    }

    /// <summary>Sets a once-only flag and writes the settings at once, so a kill right after cannot repeat what it guards.</summary>
    private static void SetOnceFlag(string key)
    {
        Settings.SetInt(key, 1);
        Settings.Save();
    }

    private void BaseInit(IGameConfig config)
    {
        if (config.shouldOpenNativeTips())
        {
            ShowTips("提示开启");
        }

        FirstTimeInit();
        _gameConfig = config;
        DelayToInvoke.Instance.StartDelayToInvokeDoNextFrame(() => trackingInit(null));
    }

    private void Milestones(IGameConfig config)
    {
        if (Settings.GetInt(TrackIOInitKey, 0) != 1)
        {
            return;
        }

        try
        {
            var minutes = MinutesSinceRegistration();
            Log.Info("CheckReYunRewardTenTrack RewardShowCount" + OpenRewardAdTimes.ToString(CultureInfo.InvariantCulture)
                + " ====Contribution====" + Contribution.ToString(CultureInfo.InvariantCulture)
                + " ========AdConditionTimes==========" + AdConditionTimes.ToString(CultureInfo.InvariantCulture));
            Log.Info("====TotalMinutes===" + minutes.ToString(CultureInfo.InvariantCulture));
            var values = new Dictionary<string, object?>
            {
                ["times"] = OpenRewardAdTimes,
                ["contribution"] = (double)Contribution,
                ["conditionTimes"] = AdConditionTimes,
                ["timesLimit"] = minutes,
            };
            var section = config.getTrackIoConfig();
            Fire(section?.TrackIOEval, section?.TrackIOEvents, trackIoKey, values);
            Fire(section?.ShuShuEval, section?.ShuShuEvents, shuShuKey, values);
        }
        catch (Exception e)
        {
            Log.Exception(e, "RewardAdCloseHandler milestones");
        }
    }

    private static void Fire(List<string>? rules, List<string>? names, string kind, Dictionary<string, object?> values)
    {
        if (rules is null)
        {
            return;
        }

        for (var i = 0; i < rules.Count; i++)
        {
            var rule = rules[i];
            if (string.IsNullOrEmpty(rule))
            {
                continue;
            }

            var flag = RVEventKey + kind + (i + 1).ToString(CultureInfo.InvariantCulture);
            if (Settings.GetInt(flag, 0) == 1 || !EvalUtils.EvalExpression2(rule, values))
            {
                continue;
            }

            SetOnceFlag(flag);
            if (names is null || i >= names.Count || string.IsNullOrEmpty(names[i]))
            {
                continue;
            }

            try
            {
                DataTrackingManager.Instance?.trackEvent(names[i]);
            }
            catch (Exception e)
            {
                Log.Exception(e, "milestone event " + names[i]);
            }
        }
    }
}
