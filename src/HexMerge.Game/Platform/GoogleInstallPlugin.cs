using System.Globalization;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Config;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Tracking;
using HexMerge.Game.UI;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Platform;

/// <summary>Where the store's install referrer comes from; it answers once, later, on the main loop.</summary>
public interface IInstallReferrerSource
{
    void CheckApkSource(string objectName, string methodName, Action<string> answer);
}

/// <summary>
/// The desktop's referrer: the platform setting's text, answered on a later frame through the world's
/// dispatcher; with no setting it never answers, as a store that does not know the install.
/// </summary>
public sealed class DesktopInstallReferrerSource(World world) : IInstallReferrerSource
{
    public void CheckApkSource(string objectName, string methodName, Action<string> answer)
    {
        if (PlatformSettings.For(world).InstallReferrer is { } referrer)
        {
            world.Dispatcher.Enqueue(() => answer(referrer));
        }
    }
}

/// <summary>
/// Gets the install referrer once per installation, keeps it, and judges from its campaign fields whether
/// the install is organic. The rule is the remote configuration's expression, run by the rule sandbox with
/// the referrer's fields as variables. A waiting caller gets an answer after at most <see cref="AnswerTimeout"/>:
/// with no referrer by then the empty one is judged (and not stored), and a late referrer still counts.
/// </summary>
public sealed class GoogleInstallPlugin : SingletonBehaviour<GoogleInstallPlugin>
{
    public const string INSTALL_REFERRER_KEY = "INSTALL_REFERRER_KEY";
    public const string IS_ORGANIC_KEY = "IS_ORGANIC_KEY";
    public const string INSTALL_REFERRER_KEYTrack = "INSTALL_REFERRER_KEYTrack";
    public const string GoogleInstallCallObjName = "GoogleInstallPlugin";
    public const string KEY_UTM_SOURCE = "utm_source";
    public const string KEY_UTM_CONTENT = "utm_content";
    public const string KEY_UTM_CAMPAIGN = "utm_campaign";
    public const string KEY_UTM_MEDIUM = "utm_medium";
    public const string KEY_ANID = "anid";

    /// <summary>Seconds a caller waits for the referrer before the empty one is judged.</summary>
    public const float AnswerTimeout = 10f;

    public readonly string javaClassStr = "cn.tamsu.plugin.GoogleInstallPlugin";
    public readonly string javaActiveStr = "getInstance";

    private double waitingSince;
    private bool timedOut;

    public DateTimeOffset initTime { get; private set; }

    public Action<bool>? checkCallBackAction { get; private set; }

    /// <summary>The referrer source of the current world: the desktop's unless a test or host set another.</summary>
    public static IInstallReferrerSource Source =>
        SingletonRegistry.State<IInstallReferrerSource>(World.Current, typeof(IInstallReferrerSource), static w => new DesktopInstallReferrerSource(w));

    public static void UseSource(World world, IInstallReferrerSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        lock (world.Statics)
        {
            world.Statics[typeof(IInstallReferrerSource)] = source;
        }
    }

    /// <summary>Start hook, before the first scene (so before the reward login): ask for the referrer and judge it when it comes.</summary>
    public static void OnStart()
    {
        var plugin = Instance;
        plugin.Init();
        plugin.GetInstallStatus(organic => Log.Info("GoogleInstallPlugin: organic " + organic));
    }

    /// <summary>The five campaign fields of a referrer text, by variable name.</summary>
    public static Dictionary<string, object?> ReferrerFields(string referrer)
    {
        var pieces = (referrer ?? "").Split('&');
        string Field(string key)
        {
            var piece = pieces.FirstOrDefault(p => p.Contains(key, StringComparison.Ordinal));
            var parts = piece?.Split('=');
            return parts is { Length: > 1 } ? parts[1] : "";
        }

        return new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["utmSource"] = Field(KEY_UTM_SOURCE),
            ["utmContent"] = Field(KEY_UTM_CONTENT),
            ["utmCampaign"] = Field(KEY_UTM_CAMPAIGN),
            ["anId"] = Field(KEY_ANID),
            ["utmMedium"] = Field(KEY_UTM_MEDIUM),
        };
    }

    public void Init()
    {
        initTime = World.Clock.GetUtcNow();
        if (!HasReferrer())
        {
            Source.CheckApkSource(GoogleInstallCallObjName, "AndroidCallBack", AndroidCallBack);
        }
    }

    public void GetInstallStatus(Action<bool>? isOrganicCallBack)
    {
        checkCallBackAction = isOrganicCallBack;
        waitingSince = World.Time.UnscaledTime;
        timedOut = false;
        if (HasReferrer())
        {
            Deliver();
        }
    }

    /// <summary>The store's answer with the referrer text.</summary>
    public void AndroidCallBack(string state)
    {
        Log.Info("GoogleInstallPlugin.getInstallReferrer " + state);
        World.Settings.SetString(INSTALL_REFERRER_KEY, state ?? "");
        if (checkCallBackAction is not null || timedOut)
        {
            timedOut = false;
            Deliver();
        }
    }

    /// <summary>Judges the stored referrer with the remote rule and stores the result.</summary>
    public bool Judge() => Judge(World.Settings.GetString(INSTALL_REFERRER_KEY, ""), store: true);

    protected override void Update()
    {
        if (checkCallBackAction is { } waiting && World.Time.UnscaledTime - waitingSince >= AnswerTimeout)
        {
            // The caller must not wait for good; the referrer may still come and is then judged and sent.
            checkCallBackAction = null;
            timedOut = true;
            Log.Warning("GoogleInstallPlugin: no install referrer after " + AnswerTimeout + " s; judging none");
            var organic = Judge("", store: false);
            Invoke(waiting, organic);
        }
    }

    private bool HasReferrer() => World.Settings.HasKey(INSTALL_REFERRER_KEY);

    private void Deliver()
    {
        var organic = Judge();
        if (checkCallBackAction is { } callback)
        {
            checkCallBackAction = null;
            Invoke(callback, organic);
        }

        var settings = World.Settings;
        if (settings.GetInt(INSTALL_REFERRER_KEYTrack, 0) != 1)
        {
            var seconds = Math.Round((World.Clock.GetUtcNow() - initTime).TotalSeconds, MidpointRounding.AwayFromZero);
            DataTrackingManager.Instance.trackEvent("GoogleInstallReferrerOrganicJudgement", new Dictionary<string, string>
            {
                ["seconds"] = ((long)seconds).ToString(CultureInfo.InvariantCulture),
                ["organic"] = settings.GetInt(IS_ORGANIC_KEY, 0) == 1 ? "true" : "false",
            });
            DataTrackingManager.Instance.trackEvent("GoogleInstallReferrer", new Dictionary<string, string>
            {
                [INSTALL_REFERRER_KEY] = settings.GetString(INSTALL_REFERRER_KEY, ""),
            });
            settings.SetInt(INSTALL_REFERRER_KEYTrack, 1);
        }
    }

    private bool Judge(string referrer, bool store)
    {
        var fields = ReferrerFields(referrer);
        Log.Info("utmSource:" + fields["utmSource"] + " utmContent:" + fields["utmContent"] + " utmCampaign:" + fields["utmCampaign"]
            + " anId:" + fields["anId"] + " utmMedium:" + fields["utmMedium"]);
        var rule = (GameConfigHelper.GetRemoteConfig<GameConfig>() ?? GameConfigHelper.GetConfig<GameConfig>()).organicEvalExpression ?? "";
        var organic = EvalUtils.EvalExpression2(rule, fields);
        if (store)
        {
            World.Settings.SetInt(IS_ORGANIC_KEY, organic ? 1 : 0);
        }

        Log.Info(organic ? "InstallReferrer===自然量" : "InstallReferrer===非自然量");
        return organic;
    }

    private static void Invoke(Action<bool> callback, bool organic)
    {
        try
        {
            callback(organic);
        }
        catch (Exception e)
        {
            Log.Exception(e, "GoogleInstallPlugin callback");
        }
    }
}
