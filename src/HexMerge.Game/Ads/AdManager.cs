/*
 * Routes the game's ad requests to one composed adapter and keeps the state around them. InitAd
 * picks the composition, takes its adapter and starts a repeating preload loop for each of the two
 * full-screen kinds. A full-screen show passes through PrepareShow, which replaces the listener's
 * close and dismiss callbacks so that both end in AfterAd. The readiness checks ask the adapter,
 * count equal answers in a row and, if configured, preload after a "no". Banner and native
 * requests are remembered so they can be issued again, while PreProcess and showSplash share one
 * flag for the app-open ad.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Timing;
using HexMerge.Engine.UI;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Net;
using HexMerge.Game.Platform;
using HexMerge.Game.Tracking;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Ads;

/// <summary>
/// The one entry point through which the game asks for ads. It owns the active adapter, keeps preloading,
/// and wraps every rewarded and interstitial show so that after the ad it can preload again, run the
/// reward-close rules and clear its "showing" flags, whatever the caller's callbacks do.
/// Until <see cref="InitAd"/> succeeds there is no adapter: checks answer false and requests do nothing.
/// </summary>
public sealed class AdManager : SingletonBehaviour<AdManager>
{
    /// <summary>
    /// Settings key of the single saved source: InitAd writes it through SaveConfig, and PreProcess
    /// reads it back before an adapter exists.
    /// </summary>
    public const string SAVE_CONFIG_NAME = "ADManagerConfig";
    /// <summary>
    /// This key and the next two hold show requests counted in the settings by Count. They are
    /// unrelated to rewardShowCount and interstitialShowCount, which count answers of the readiness
    /// checks.
    /// </summary>
    public const string RewardShowCountKey = "RewardShowCount";
    public const string InterstitialShowCountKey = "InterstitialShowCount";
    public const string ImageInterstitialShowCountKey = "ImageInterstitialShowCount";
    public const string NativePositionError = "原生的播放位置可能有误！请及时修复";

    /// <summary>The virtual screen in pixels the native unit is placed on (the canvas at scale 1).</summary>
    public static readonly Vector2 ScreenSize = new(1080, 1920);

    /// <summary>Minutes between two app-open ads.</summary>
    public const int ReenterAdMinutes = 3;

    /// <summary>
    /// Writing and reading the saved record share these options. AdConfig keeps its data in public
    /// fields, which System.Text.Json skips unless they are opted in.
    /// </summary>
    private static readonly JsonSerializerOptions configJson = new() { IncludeFields = true };

    /// <summary>
    /// These four can each hold several handlers, as their setters add and do not replace.
    /// </summary>
    private Action? rewardShowAction;
    private Action? rewardCloseAction;
    private Action? interstitialShowAction;
    private Action? interstitialCloseAction;

    public IAdAdapter? adAdapterInstance { get; private set; }

    public IGameConfig? gameConfig { get; private set; }

    public bool NeedShowBanner => needShowBanner;

    /// <summary>
    /// The wish for a banner, which can be set before there is an adapter; InitAd looks at it to
    /// issue the request that could not be sent earlier.
    /// </summary>
    public bool needShowBanner { get; private set; }

    public bool isShowBanner { get; private set; }

    /// <summary>
    /// True from the show request until the close or dismiss callback reaches AfterAd, not only
    /// while an ad is on screen.
    /// </summary>
    public bool isShowReward { get; private set; }

    public bool isShowInterstitial { get; private set; }

    public bool isLastRewardCanShow { get; private set; }

    /// <summary>
    /// Length of the current run of equal canShowRewardAd answers, sent as numCount with the event.
    /// It is not a number of ads shown.
    /// </summary>
    public int rewardShowCount { get; private set; }

    public bool isLastHighRewardCanShow { get; private set; }

    public int rewardHighShowCount { get; private set; }

    public bool isLastInterstitialCanShow { get; private set; }

    public int interstitialShowCount { get; private set; }

    public bool isLastHighInterstitialCanShow { get; private set; }

    public int interstitialHighShowCount { get; private set; }

    public AdConfig? firstAdConfig { get; private set; }

    public bool isShowingNative { get; private set; }

    /// <summary>
    /// Set by whichever comes first, PreProcess or showSplash, and not reset afterwards. Once it is
    /// true, PreProcess does nothing.
    /// </summary>
    public bool isFirstShowSplash { get; private set; }

    /// <summary>
    /// Unscaled game time (seconds) of the last app-open request; negative infinity until the first. The game
    /// clock, not local wall time, so a clock changed by the player cannot bring app-open ads back to back.
    /// </summary>
    public double lastShowSplashTime { get; private set; } = double.NegativeInfinity;

    private Action<string, string, string, string>? preSplashAction;

    public AdContributionManager ContributionManager { get; } = new();

    public UIElement? lastNativeRect { get; private set; }

    public Canvas? lastNativeCanvas { get; private set; }

    /// <summary>
    /// The rest of the last showNative call, kept beside lastNativeRect and lastNativeCanvas for
    /// showLastNative.
    /// </summary>
    private int _bound;
    private int _style;
    private string _pos = "";

    /// <summary>
    /// These four read gameConfig at each use, so a changed answer counts from the next use.
    /// Without a configuration the three switches are off and the load interval is 4 seconds.
    /// </summary>
    private bool PreloadAdAfterClose => gameConfig?.shouldPreloadAdAfterClose() ?? false;

    private bool PreloadAdBeforeShow => gameConfig?.shouldPreloadAdBeforeShow() ?? false;

    private bool PreloadBeforeCheck => gameConfig?.shouldPreLoadBeforeCheck() ?? false;

    private int AdLoadInterval => gameConfig?.getAdLoadInterval() ?? 4;

    /// <summary>Builds the adapter from the configured sources and starts the preload loops.</summary>
    public void InitAd(List<AdConfig>? adConfigs, IGameConfig? config)
    {
        // Stored before the adapter is built, so the configuration is in place even when the
        // sources are refused below.
        gameConfig = config;

        var app = AppConfig.Instance;
        // A load type other than NONE decides alone. With NONE, isPercentADChose selects between
        // the percent and list-order compositions; without an AppConfig the list-order one is
        // used.
        IAdapterFactory builder = app is not null && app.adLoadTypeEnum != AdLoadType.NONE
            ? AdConstant.GetAdapterFactory(app.adLoadTypeEnum)
            : app?.isPercentADChose == true ? new PercentAdAdapter() : new CompositeAdAdapter();
        var accepted = builder.Init(adConfigs ?? new List<AdConfig>());
        // Null means the composition could not be set up: the adapter property stays as it was, no
        // loop starts and no source is saved.
        if (accepted is null)
        {
            return;
        }

        adAdapterInstance = builder.GetAdapter();
        // A banner asked for before this point only set its flags, so the request is repeated now
        // that an adapter can serve it.
        if (needShowBanner)
        {
            showBannerAd();
        }

        // Started after the adapter is assigned, because a preload pass without an adapter loads
        // nothing.
        StartSequence(PreloadLoop(interstitial: true));
        StartSequence(PreloadLoop(interstitial: false));

        // The first accepted source, not the first configured one. An empty accepted list gives
        // null, and then nothing is saved and no app-open listener is added.
        firstAdConfig = accepted.FirstOrDefault();
        if (firstAdConfig is not null)
        {
            SaveConfig(firstAdConfig);
            // Both switches are needed. enableReenterAd defaults to true, so a source that sets
            // only enableSplash does get the listener.
            if (firstAdConfig.enableSplash && firstAdConfig.enableReenterAd)
            {
                ReenterAd.Of(World).Listen(new SplashApplicationStateListener(World));
            }
        }
    }

    /// <summary>
    /// The flags are set before the adapter is tried, so without an adapter the call still leaves
    /// the wish for InitAd to pick up.
    /// </summary>
    public void showBannerAd()
    {
        needShowBanner = true;
        isShowBanner = true;
        adAdapterInstance?.showBannerAd(0, 0, false, new AdShowListener());
    }

    /// <summary>
    /// Also withdraws a wish that has not been served yet, so a later InitAd shows no banner.
    /// </summary>
    public void hideBanner()
    {
        needShowBanner = false;
        isShowBanner = false;
        adAdapterInstance?.hideBanner();
    }

    /// <summary>
    /// Loads both kinds once, but only when the configuration allows manual loading. The preload
    /// loops call the doPreload methods directly and do not pass this gate.
    /// </summary>
    public void preloadAd(bool ignoreReady)
    {
        if (adAdapterInstance is not null && (gameConfig?.shouldOpenADManualLoad() ?? false))
        {
            doPreloadReward(ignoreReady);
            doPreloadInterstitial(ignoreReady);
        }
    }

    public void preloadADIngoreReady() => preloadAd(true);

    /// <summary>
    /// Starts a repeating loop, not a single load; for one load call doPreloadReward. The loop ends
    /// by itself only when the load interval is zero or less.
    /// </summary>
    public void preloadRewardAd() => StartSequence(PreloadLoop(interstitial: false));

    public void preloadInterstitialAd() => StartSequence(PreloadLoop(interstitial: true));

    /// <summary>
    /// One rewarded load, shared by the loop, the checks, PrepareShow and AfterAd. The flag is
    /// handed on to the adapter, and the extra text is looked up for each load so that a changed
    /// token or user id is carried.
    /// </summary>
    public void doPreloadReward(bool isIgnoreReady)
    {
        if (adAdapterInstance is null)
        {
            return;
        }

        if (isIgnoreReady)
        {
            Log.Info("doPreloadReward isIgnoreReady");
        }

        adAdapterInstance.preloadRewardVideoAd(true, new AdLoadListener(), isIgnoreReady, getExtraInfo());
    }

    /// <summary>
    /// One pass asks for both the video and the image interstitial, so the two formats need no
    /// separate loops.
    /// </summary>
    public void doPreloadInterstitial(bool isIgnoreReady)
    {
        if (adAdapterInstance is null)
        {
            return;
        }

        if (isIgnoreReady)
        {
            Log.Info("doPreloadInterstitial isIgnoreReady");
        }

        adAdapterInstance.preloadInterstitialAd(1080, 1920, true, new AdLoadListener(), isIgnoreReady);
        adAdapterInstance.preloadImageInterstitialAd(isIgnoreReady);
    }

    // The last extra text and the field values it was made from.
    private string[]? extraInfoFields;
    private string? extraInfoText;

    /// <summary>
    /// What rewarded loads carry, and the network hands back in its server-to-server reward callback: the
    /// reward server's account, its token, the installation id and the package. The log shows it with the
    /// token and ids masked.
    /// </summary>
    public string getExtraInfo()
    {
        var settings = World.Settings;
        var fields = new Dictionary<string, string>
        {
            ["userId"] = CGBase.UserId.ToString(CultureInfo.InvariantCulture),
            ["token"] = settings.GetString(GameUtils.CommonUtils_PlayerToken, ""),
            ["userType"] = settings.GetString(GameUtils.CommonUtils_UserType, ""),
            ["deviceudid"] = ClientIdentity.Udid(),
            ["gamePackage"] = AppConfig.Instance?.GetFakeOrRealApplicationID() ?? "",
            ["realGamePackage"] = ClientIdentity.PackageName(),
        };
        // Rewarded loads are asked for about once a move and the fields seldom change: the text is made again
        // only when one of them has.
        var values = fields.Values;
        // Values are compared by position, which works because the dictionary is filled in the
        // same order on each call. Adding a field needs no change here.
        if (extraInfoText is null || extraInfoFields is null || !values.SequenceEqual(extraInfoFields, StringComparer.Ordinal))
        {
            extraInfoFields = [.. values];
            extraInfoText = JsonSerializer.Serialize(fields);
        }

        var extra = extraInfoText;

        // The masked copy is only for the debug line: made when that line is written (ads load about once a move).
        var log = Log.Current;
        if (log.DebugEnabled)
        {
            // Masks a copy, so the fields themselves keep their real values.
            var shown = new Dictionary<string, string>(fields)
            {
                ["userId"] = GamePlugin.Mask(fields["userId"]),
                ["token"] = GamePlugin.Mask(fields["token"]),
                ["deviceudid"] = GamePlugin.Mask(fields["deviceudid"]),
            };
            log.Debug("GroMoreAdAdapter: extra=" + JsonSerializer.Serialize(shown));
        }

        // This is the unmasked text, token included, so callers should not log it.
        return extra;
    }

    /// <summary>
    /// The order matters: the listener is wrapped first, then the flag, the show actions and the
    /// event follow, and the adapter is asked last. Without an adapter the event is still tracked,
    /// but nothing is shown or counted.
    /// </summary>
    public void ShowRewardBasedVideoWithKey(AdShowListener? listener, string position)
    {
        listener = PrepareShow(listener, preloadInterstitials: false);
        // Set before the adapter is called, so that an adapter which closes the ad within the call
        // leaves the flag false.
        isShowReward = true;
        Guard(rewardShowAction, "rewardShowAction");
        Track("RewardVideo_ReqeustShow");
        if (adAdapterInstance is null)
        {
            return;
        }

        adAdapterInstance.showRewardVideo(listener, position);
        // Reached once the adapter call has returned, so it counts requests handed over, not ads
        // watched to the end.
        Count(RewardShowCountKey);
    }

    /// <summary>
    /// Follows the same steps as the rewarded show; the true passed to PrepareShow selects the
    /// interstitial close actions, preload and flag.
    /// </summary>
    public void ShowInterstitialWithKey(AdShowListener? listener, string position)
    {
        listener = PrepareShow(listener, preloadInterstitials: true);
        isShowInterstitial = true;
        Guard(interstitialShowAction, "interstitialShowAction");
        Track("Interstitial_RequestShow");
        if (adAdapterInstance is null)
        {
            return;
        }

        adAdapterInstance.showInterstitialAd(listener, position);
        Count(InterstitialShowCountKey);
    }

    /// <summary>
    /// Shares the flag and the show and close actions with the video interstitial; only the event
    /// name, the adapter call and the stored count differ.
    /// </summary>
    public void ShowImageInterstitialWithKey(AdShowListener? listener, string position)
    {
        listener = PrepareShow(listener, preloadInterstitials: true);
        isShowInterstitial = true;
        Guard(interstitialShowAction, "interstitialShowAction");
        Track("ImageInterstitial_RequestShow");
        if (adAdapterInstance is null)
        {
            return;
        }

        adAdapterInstance.showImageInterstitialAd(listener, position);
        Count(ImageInterstitialShowCountKey);
    }

    /// <summary>
    /// The quiet form of the check: no event and no preload after a "no". It still moves the answer
    /// streak, so the next tracked numCount includes it.
    /// </summary>
    public bool isRewardReady() => canShowRewardAd(false);

    public bool canShowRewardAd(bool trackingEvent)
    {
        if (adAdapterInstance is null)
        {
            return false;
        }

        var answer = adAdapterInstance.canShowRewardAd();
        (isLastRewardCanShow, rewardShowCount) = Streak(answer, isLastRewardCanShow, rewardShowCount);
        if (!trackingEvent)
        {
            return answer;
        }

        // The load is for a later check; the answer already taken is returned unchanged.
        if (PreloadBeforeCheck && !answer)
        {
            doPreloadReward(false);
        }

        Track("CanShowReward", ("canShow", answer), rewardShowCount);
        return answer;
    }

    /// <summary>
    /// Asks about ads at the given price and keeps its own streak, apart from the plain reward
    /// check. The price test itself is left to the adapter.
    /// </summary>
    public bool canShowHighRewardAdPrice(float price, bool trackingEvent)
    {
        if (adAdapterInstance is null)
        {
            return false;
        }

        var answer = adAdapterInstance.canShowHighRewardAdPrice(price);
        (isLastHighRewardCanShow, rewardHighShowCount) = Streak(answer, isLastHighRewardCanShow, rewardHighShowCount);
        if (!trackingEvent)
        {
            return answer;
        }

        if (PreloadBeforeCheck && !answer)
        {
            doPreloadReward(false);
        }

        Track("canShowHighReward", ("canShowHighReward", answer), rewardHighShowCount);
        return answer;
    }

    /// <summary>
    /// The interstitial counterpart of canShowHighRewardAdPrice, with a streak of its own and an
    /// interstitial preload after a "no".
    /// </summary>
    public bool canShowHighInterstitialAdPrice(float price, bool trackingEvent)
    {
        if (adAdapterInstance is null)
        {
            return false;
        }

        var answer = adAdapterInstance.canShowHighInterstitialAdPrice(price);
        (isLastHighInterstitialCanShow, interstitialHighShowCount) = Streak(answer, isLastHighInterstitialCanShow, interstitialHighShowCount);
        if (!trackingEvent)
        {
            return answer;
        }

        if (PreloadBeforeCheck && !answer)
        {
            doPreloadInterstitial(false);
        }

        Track("canShowHighInterstitial", ("canShowHighInterstitial", answer), interstitialHighShowCount);
        return answer;
    }

    /// <summary>
    /// This check and the image check below share one streak: a "yes" here followed by a "yes"
    /// there sends numCount 2. Both send an event whenever there is an adapter.
    /// </summary>
    public bool canShowInterstitialAd() => InterstitialCheck("CanShowInterstitial", a => a.canShowInterstitialAd());

    public bool canShowImageInterstitialAd() => InterstitialCheck("CanShowImageInterstitial", a => a.canShowImageInterstitialAd());

    /// <summary>
    /// Shows the medium rectangle over the placeholder <paramref name="rect"/>, inset by <paramref name="bound"/>
    /// pixels. The call is remembered for <see cref="showLastNative"/>; <paramref name="style"/> is kept only.
    /// </summary>
    public void showNative(UIElement rect, int bound, int style, string position, Canvas? canvas = null)
    {
        lastNativeRect = rect;
        _bound = bound;
        _style = style;
        _pos = position;
        // A canvas given by the caller wins; otherwise the parents of the placeholder are
        // searched. It is only remembered, since the placement below does not use it.
        lastNativeCanvas = canvas ?? NearestCanvas(rect);
        isShowingNative = true;
        if (rect is null || !rect.IsAlive)
        {
            Log.Error("showNative without a placeholder for " + position);
            return;
        }

        // The canvas is the screen at scale 1, its origin in the middle; screen pixels start bottom-left.
        var screen = rect.Transform.Position + (ScreenSize / 2);
        // Only reports the odd position; the native unit is still requested with it.
        if (Math.Abs(screen.X) > ScreenSize.X || screen.Y < 0 || screen.X < 0 || Math.Abs(screen.Y) > ScreenSize.Y)
        {
            Log.Error(NativePositionError + " " + screen.ToString("F1", CultureInfo.InvariantCulture));
        }

        // The placeholder gives the unit's top; its left, width and height come from the reference rectangle.
        var scale = rect.Transform.LossyScale;
        var placeholderHeight = (int)Math.Floor(rect.Size.Y * scale.Y);
        // Turns a centre measured from the bottom into a top edge measured from the top. With the
        // centre at 960 and a height of 300, top is 1920 - 960 - 150 = 810.
        var top = (int)Math.Floor(ScreenSize.Y - screen.Y - (placeholderHeight / 2));
        var calc = NativeADSizeCalc.For(World);
        var width = calc.GetNaiveWidth();
        var height = calc.GetNativeHeight();
        var left = calc.GetNativeLeft();
        Log.Info(">>>>>top" + top);
        Log.Info(">>>>>left" + left);
        Log.Info(">>>>>width" + width);
        Log.Info(">>>>>height" + height);
        Log.Info("\n>>>>>screenPos" + screen.ToString("F1", CultureInfo.InvariantCulture));
        // Moves left and top by bound and shortens the sides by the same amount, so the right and
        // bottom edges stay put: left 10, width 1000 and bound 20 give left 30 and width 980, both
        // ending at 1010.
        adAdapterInstance?.showNative(left + bound, top + bound, width - bound, height - bound, position);
    }

    /// <summary>
    /// Repeats the last placement with its position worked out anew, so a placeholder that has
    /// moved is followed. Does nothing before the first showNative.
    /// </summary>
    public void showLastNative()
    {
        if (lastNativeRect is not null)
        {
            showNative(lastNativeRect, _bound, _style, _pos, lastNativeCanvas);
        }
    }

    /// <summary>
    /// Leaves the remembered placement alone, so showLastNative can bring the unit back.
    /// </summary>
    public void hideNative()
    {
        adAdapterInstance?.hideNative();
        isShowingNative = false;
    }

    /// <summary>
    /// The app-open ad, at most once per <see cref="ReenterAdMinutes"/>. The interval is the default
    /// configuration's on purpose: a remote value must not be able to show app-open ads back to back.
    /// </summary>
    public void showSplash()
    {
        var now = World.Time.UnscaledTime;
        // The first call passes because now minus negative infinity is infinite. After a request
        // at 100 seconds, one at 279 is refused and one at 280 goes through.
        if (now - lastShowSplashTime < ReenterAdMinutes * 60.0)
        {
            return;
        }

        // Only a request that passes moves the time, so refused calls do not prolong the wait. It
        // moves before the adapter is tried, so a request without an adapter uses up the interval
        // too.
        lastShowSplashTime = now;
        isFirstShowSplash = true;
        adAdapterInstance?.showSplash();
    }

    public void SaveConfig(AdConfig config) => World.Settings.SetString(SAVE_CONFIG_NAME, JsonSerializer.Serialize(config, configJson));

    /// <summary>
    /// Gives null both for nothing saved and for text that cannot be parsed, so PreProcess falls
    /// back to the packaged configuration in either case.
    /// </summary>
    public AdConfig? LoadPlayerPrefsConfig()
    {
        var text = World.Settings.GetString(SAVE_CONFIG_NAME, "");
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<AdConfig>(text, configJson);
        }
        catch (JsonException e)
        {
            Log.Error("解析本地广告配置出错" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Before the adapter exists: hands the app-open unit of the saved source (or of the packaged default
    /// configuration) to the registered pre-splash action, once.
    /// </summary>
    public void PreProcess()
    {
        if (adAdapterInstance is not null)
        {
            return;
        }

        var config = LoadPlayerPrefsConfig() ?? PackagedFirstAdConfig();
        // The packaged configuration stands in only for a missing record; a saved one with
        // enableSplash off ends here. Leaving before the flag is set means a call made before an
        // action is registered does not use up the one chance.
        if (config is null || isFirstShowSplash || !config.enableSplash || preSplashAction is null)
        {
            return;
        }

        // Set before the action runs, so an action that throws is logged and not tried again.
        isFirstShowSplash = true;
        try
        {
            preSplashAction(config.splashID, config.app_id ?? "", config.slot_id ?? "", config.adsourceId ?? "");
        }
        catch (Exception e)
        {
            Log.Exception(e, "preSplashAction");
        }
    }

    /// <summary>
    /// Replaces the earlier action, unlike the four setters below, which add theirs. Register it
    /// before PreProcess runs.
    /// </summary>
    public void SetPreSplashAction(Action<string, string, string, string> action) => preSplashAction = action;

    /// <summary>
    /// Added handlers stay for later shows too, so register each once; adding the same one twice
    /// runs it twice.
    /// </summary>
    public void SetRewardShowAction(Action action) => rewardShowAction += action;

    public void SetRewardCloseAction(Action action) => rewardCloseAction += action;

    public void SetInterstitialShowAction(Action action) => interstitialShowAction += action;

    public void SetInterstitialCloseAction(Action action) => interstitialCloseAction += action;

    private static AdConfig? PackagedFirstAdConfig() => GameConfigHelper.GetLocalAdConfig();

    /// <summary>
    /// Starts at the element itself and climbs through its parents, so the innermost canvas wins.
    /// Null when the element is null or no canvas is found.
    /// </summary>
    private static Canvas? NearestCanvas(UIElement? rect)
    {
        for (var t = rect?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The count goes up while the answer repeats and restarts at 1 when it changes: yes, yes, no
    /// gives 1, 2, 1. From the initial state of false and 0, the first answer gives 1 either way.
    /// </summary>
    private static (bool last, int count) Streak(bool answer, bool last, int count) => (answer, answer == last ? count + 1 : 1);

    /// <summary>
    /// Keeps a failing handler from stopping the show. The handlers of one action run as a single
    /// call, so after one throws, those added later are skipped.
    /// </summary>
    private static void Guard(Action? action, string what)
    {
        try
        {
            action?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    /// <summary>
    /// Events without an answer go out with null parameters, and count is then ignored. Without a
    /// tracking manager the event is dropped.
    /// </summary>
    private static void Track(string eventName, (string key, bool value)? answer = null, int count = 0)
    {
        Dictionary<string, string>? parameters = null;
        if (answer is { } a)
        {
            parameters = new Dictionary<string, string>
            {
                [a.key] = a.value ? "True" : "False",
                ["numCount"] = count.ToString(CultureInfo.InvariantCulture),
            };
        }

        DataTrackingManager.Instance?.trackEvent(eventName, parameters, null);
    }

    /// <summary>
    /// Unlike the reward checks, it has no quiet form, and it sends the event before any preload is
    /// asked for.
    /// </summary>
    private bool InterstitialCheck(string eventName, Func<IAdAdapter, bool> ask)
    {
        if (adAdapterInstance is null)
        {
            return false;
        }

        var answer = ask(adAdapterInstance);
        (isLastInterstitialCanShow, interstitialShowCount) = Streak(answer, isLastInterstitialCanShow, interstitialShowCount);
        Track(eventName, ("canShow", answer), interstitialShowCount);
        if (PreloadBeforeCheck && !answer)
        {
            doPreloadInterstitial(false);
        }

        return answer;
    }

    /// <summary>
    /// A missing key reads as 0, so the first request stores 1.
    /// </summary>
    private void Count(string key) => World.Settings.SetInt(key, World.Settings.GetInt(key, 0) + 1);

    /// <summary>Wraps the caller's close and dismiss so the manager's own after-ad work always runs.</summary>
    private AdShowListener PrepareShow(AdShowListener? listener, bool preloadInterstitials)
    {
        // Runs before the show is requested and loads both kinds, whichever is about to be shown.
        if (PreloadAdBeforeShow)
        {
            doPreloadInterstitial(false);
            doPreloadReward(false);
        }

        Log.Info("shouldPreloadAfterClose:" + (PreloadAdAfterClose ? "True" : "False"));
        listener ??= new AdShowListener();
        // The caller's callbacks are taken out before being replaced; reading them from the
        // listener inside the new ones would make those call themselves. The caller's own object
        // is changed, so give each show a new listener, as wrapping one twice nests the after-ad
        // work.
        var keptClose = listener.onCloseListener;
        var keptDismiss = listener.onDissmissListener;
        listener.onCloseListener = (codeID, adInfo) =>
        {
            // From here on the caller's callback and the close rules get a record even when the
            // adapter passed none.
            adInfo ??= new AdInfo();
            try
            {
                keptClose?.Invoke(codeID, adInfo);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ad close callback");
            }

            // A separate try, so a failing caller callback does not cost the player the close
            // rules. Within it the order counts: if CloseHandler throws, the reward close actions
            // are skipped.
            try
            {
                if (preloadInterstitials)
                {
                    interstitialCloseAction?.Invoke();
                }
                else
                {
                    RewardAdCloseHandler.Instance?.CloseHandler(adInfo);
                    rewardCloseAction?.Invoke();
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, "ad close rules");
            }

            // Outside both try blocks, so the preload and the clearing of the flag follow even
            // when either of them failed.
            AfterAd(preloadInterstitials);
        };
        // A dismiss runs the caller's callback and AfterAd only; the close actions and the
        // reward-close handler belong to the close callback.
        listener.onDissmissListener = codeID =>
        {
            try
            {
                keptDismiss?.Invoke(codeID);
            }
            catch (Exception e)
            {
                Log.Exception(e, "ad dismiss callback");
            }

            AfterAd(preloadInterstitials);
        };
        return listener;
    }

    /// <summary>
    /// Reloads only the kind that was just shown, whereas the preload before a show covers both.
    /// </summary>
    private void AfterAd(bool interstitial)
    {
        if (PreloadAdAfterClose)
        {
            Log.Info("preload after close!");
            if (interstitial)
            {
                doPreloadInterstitial(false);
            }
            else
            {
                doPreloadReward(false);
            }
        }

        if (interstitial)
        {
            isShowInterstitial = false;
        }
        else
        {
            isShowReward = false;
        }
    }

    /// <summary>
    /// Loads first and looks at the interval afterwards, so an interval of zero or less still gives
    /// one load and then ends the loop. The interval is read on each pass, so a new value takes
    /// effect after the next load.
    /// </summary>
    private IEnumerator<Wait?> PreloadLoop(bool interstitial)
    {
        while (true)
        {
            if (interstitial)
            {
                Log.Info("preload Interstitial video!");
                doPreloadInterstitial(false);
            }
            else
            {
                Log.Info("preload reward video!");
                doPreloadReward(false);
            }

            var interval = AdLoadInterval;
            if (interval <= 0)
            {
                yield break;
            }

            yield return Wait.Seconds(interval);
        }
    }
}
