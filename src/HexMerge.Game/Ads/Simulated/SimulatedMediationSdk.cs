using System.Globalization;
using System.Text;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game.Net;

namespace HexMerge.Game.Ads.Simulated;

/// <summary>What the simulated network did during a run, for the run's summary.</summary>
public sealed class SimulatedAdCounts
{
    /// <summary>Full-screen ads displayed (rewarded, interstitial, app-open).</summary>
    public int shown { get; set; }

    /// <summary>Rewarded videos watched to the end and rewarded.</summary>
    public int rewarded { get; set; }

    /// <summary>Loads without fill and shows that failed to display.</summary>
    public int failed { get; set; }

    /// <summary>Reward callbacks the reward server acknowledged (stored, or a repeat of a stored one).</summary>
    public int callbacks_acknowledged { get; set; }

    /// <summary>Reward callbacks still unacknowledged (being retried, or given up).</summary>
    public int callbacks_pending { get; set; }

    public string ToJsonMembers() => string.Create(
        CultureInfo.InvariantCulture,
        $"\"ads_shown\":{shown},\"ads_rewarded\":{rewarded},\"ads_failed\":{failed},\"ad_callbacks_acknowledged\":{callbacks_acknowledged},\"ad_callbacks_pending\":{callbacks_pending}");
}

/// <summary>
/// An ad network for the desktop, behind the mediation SDK interface: loads fill or fail as its settings
/// draw (seeded), after a latency, and expire; shows are drawn in the game window (full-screen formats on the
/// overlay layer, the banner and medium rectangle on a strip canvas that takes no taps from the game); a
/// rewarded video that runs to its end sends the network's signed server-to-server reward callback to the
/// reward server and waits briefly for its answer before it rewards the game. Every event is raised on the
/// main thread. In instant mode nothing is drawn: loads fill and shows end at once.
/// </summary>
public sealed partial class SimulatedMediationSdk : MediationSdkEvents, IMediationSdk
{
    /// <summary>The route of the reward server that takes the network's reward callbacks.</summary>
    public const string CallbackRoute = "ad/reward/callback";

    private const int MaxCallbackAttempts = 7;

    private readonly World world;
    private readonly SimulatedAdSettings settings;
    private readonly SimulatedNetworkKey? key;
    private readonly Random random;
    private readonly Dictionary<(MediationFormat Format, string Unit), Loaded> loaded = new();
    private readonly HashSet<(MediationFormat Format, string Unit)> loading = new();
    private readonly List<(double Due, Action Run)> timers = new();
    private readonly Dictionary<string, (float X, float Y)> mrecAt = new(StringComparer.Ordinal);
    private readonly HashSet<string> bannersWanted = new(StringComparer.Ordinal);
    private int creatives;

    /// <param name="world">The world the ads are shown in.</param>
    /// <param name="settings">The network's behaviour.</param>
    /// <param name="key">The network's signing key; null sends no reward callbacks.</param>
    /// <param name="callbackAddress">Where the reward callbacks go (the reward server's <see cref="CallbackRoute"/>); null sends none.</param>
    public SimulatedMediationSdk(World world, SimulatedAdSettings settings, SimulatedNetworkKey? key, Uri? callbackAddress)
    {
        this.world = world;
        this.settings = settings;
        this.key = key;
        CallbackAddress = callbackAddress;
        random = settings.seed is int seed ? new Random(seed) : world.Random["ads"];
        var clock = new GameObject(world, "SimulatedAdNetwork") { Persistent = true };
        clock.AddComponent<SimulatedAdClock>().Sdk = this;
    }

    public SimulatedAdSettings Settings => settings;

    public Uri? CallbackAddress { get; set; }

    public SimulatedAdCounts Counts { get; } = new();

    /// <summary>The full-screen ad on screen now, if any.</summary>
    public GameObject? FullScreenView { get; private set; }

    /// <summary>The simulated SDK of <paramref name="world"/>, when the world's ads run on it.</summary>
    public static SimulatedMediationSdk? Of(World world) => MediationSdks.Of(world) as SimulatedMediationSdk;

    public void SetSdkKey(string sdkKey)
    {
    }

    public void InitializeSdk() => After(0, InvokeSdkInitialized);

    public void ShowMediationDebugger() => Log.Info("simulated ads: no mediation debugger on the desktop");

    public void CreateBanner(string adUnitId)
    {
    }

    public void SetBannerBackgroundColor(string adUnitId, uint argb)
    {
    }

    public void ShowBanner(string adUnitId)
    {
        bannersWanted.Add(adUnitId);
        if (IsReady(MediationFormat.Banner, adUnitId))
        {
            ShowStrip(adUnitId);
            return;
        }

        Load(MediationFormat.Banner, adUnitId, "", ok =>
        {
            if (!ok)
            {
                return;
            }

            InvokeLoaded(MediationFormat.Banner, adUnitId);
            if (bannersWanted.Contains(adUnitId))
            {
                ShowStrip(adUnitId);
            }
        });
    }

    public void HideBanner(string adUnitId)
    {
        bannersWanted.Remove(adUnitId);
        HideStrip(adUnitId);
    }

    public void CreateMRec(string adUnitId, float xDp, float yDp)
    {
        mrecAt[adUnitId] = (xDp, yDp);
        HideRect(adUnitId);
    }

    public void UpdateMRecPosition(string adUnitId, float xDp, float yDp)
    {
        mrecAt[adUnitId] = (xDp, yDp);
        MoveRect(adUnitId);
    }

    public void ShowMRec(string adUnitId)
    {
        // The medium rectangle is drawn with the banner format's state but its own fill and revenue.
        var unit = MrecKey(adUnitId);
        if (IsReady(MediationFormat.Banner, unit))
        {
            ShowRect(adUnitId);
            return;
        }

        Load(MediationFormat.Banner, unit, "", ok =>
        {
            if (ok)
            {
                ShowRect(adUnitId);
            }
        });
    }

    public void HideMRec(string adUnitId) => HideRect(adUnitId);

    public void LoadRewardedAd(string adUnitId, string customData) =>
        LoadFullScreen(MediationFormat.Rewarded, adUnitId, customData);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(MediationFormat.Rewarded, adUnitId);

    public void ShowRewardedAd(string adUnitId, string placement)
    {
        if (!BeginShow(MediationFormat.Rewarded, adUnitId, out var ad))
        {
            return;
        }

        InvokeRevenuePaid(MediationFormat.Rewarded, adUnitId, Info(MediationFormat.Rewarded, adUnitId, placement, ad));
        var show = new RewardedShow(adUnitId, placement, ad.CustomData);
        if (settings.instant)
        {
            Finish(show, () => InvokeHidden(MediationFormat.Rewarded, adUnitId));
            return;
        }

        FullScreenView = BuildRewardedView(show);
    }

    public void LoadInterstitial(string adUnitId) =>
        LoadFullScreen(MediationFormat.Interstitial, adUnitId, "");

    public bool IsInterstitialReady(string adUnitId) => IsReady(MediationFormat.Interstitial, adUnitId);

    public void ShowInterstitial(string adUnitId, string placement)
    {
        if (!BeginShow(MediationFormat.Interstitial, adUnitId, out var ad))
        {
            return;
        }

        InvokeRevenuePaid(MediationFormat.Interstitial, adUnitId, Info(MediationFormat.Interstitial, adUnitId, placement, ad));
        ShowTimedClose(MediationFormat.Interstitial, adUnitId);
    }

    public void LoadAppOpenAd(string adUnitId) =>
        LoadFullScreen(MediationFormat.AppOpen, adUnitId, "");

    public bool IsAppOpenAdReady(string adUnitId) => IsReady(MediationFormat.AppOpen, adUnitId);

    public void ShowAppOpenAd(string adUnitId)
    {
        if (BeginShow(MediationFormat.AppOpen, adUnitId, out _))
        {
            ShowTimedClose(MediationFormat.AppOpen, adUnitId);
        }
    }

    /// <summary>Runs the network's timers: load outcomes, expiry, callback retries (called once per frame).</summary>
    internal void Tick()
    {
        var now = world.Time.UnscaledTime;
        for (var i = 0; i < timers.Count;)
        {
            if (timers[i].Due <= now)
            {
                var run = timers[i].Run;
                timers.RemoveAt(i);
                try
                {
                    run();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "simulated ads");
                }
            }
            else
            {
                i++;
            }
        }
    }

    private void After(double seconds, Action run) => timers.Add((world.Time.UnscaledTime + seconds, run));

    private sealed record Loaded(double ExpiresAt, string CustomData, string Creative);

    private sealed record RewardedShow(string Unit, string Placement, string CustomData)
    {
        public bool Rewarded { get; set; }
    }

    private static string MrecKey(string unit) => "mrec:" + unit;

    private bool IsReady(MediationFormat format, string unit) =>
        loaded.TryGetValue((format, unit), out var ad) && ad.ExpiresAt > world.Time.UnscaledTime;

    private void Load(MediationFormat format, string unit, string customData, Action<bool> done)
    {
        var slot = (format, unit);
        if (IsReady(format, unit))
        {
            // A fresh load of a ready unit keeps the ad, with the custom data of the newest request.
            loaded[slot] = loaded[slot] with { CustomData = customData };
            After(0, () => done(true));
            return;
        }

        if (!loading.Add(slot))
        {
            return;
        }

        var fills = random.NextDouble() < settings.fill.Of(format, unit.StartsWith("mrec:", StringComparison.Ordinal));
        After(settings.instant ? 0 : settings.loadLatencySeconds, () =>
        {
            loading.Remove(slot);
            if (!fills)
            {
                Counts.failed++;
                var error = new MediationError(settings.loadFailureCode, "No fill", "simulated network: no fill");
                // The medium rectangle's failures are its own: the banner's listeners never hear of them.
                if (format != MediationFormat.Banner || !unit.StartsWith("mrec:", StringComparison.Ordinal))
                {
                    InvokeLoadFailed(format, unit, error);
                }

                done(false);
                return;
            }

            creatives++;
            loaded[slot] = new Loaded(world.Time.UnscaledTime + settings.adExpirySeconds, customData, "creative-" + creatives.ToString(CultureInfo.InvariantCulture));
            done(true);
        });
    }

    /// <summary>A full-screen load that announces its fill.</summary>
    private void LoadFullScreen(MediationFormat format, string unit, string customData) =>
        Load(format, unit, customData, ok =>
        {
            if (ok)
            {
                InvokeLoaded(format, unit);
            }
        });

    /// <summary>Takes the loaded ad of the unit for a full-screen show and says it is displayed, or that it failed to be.</summary>
    private bool BeginShow(MediationFormat format, string unit, out Loaded ad)
    {
        if (!TakeForShow(format, unit, out ad, out var error))
        {
            InvokeFailedToDisplay(format, unit, error!);
            return false;
        }

        Counts.shown++;
        InvokeDisplayed(format, unit);
        return true;
    }

    /// <summary>Shows an interstitial or app-open ad that the player closes (at once in instant mode).</summary>
    private void ShowTimedClose(MediationFormat format, string unit)
    {
        if (settings.instant)
        {
            After(0, () => InvokeHidden(format, unit));
            return;
        }

        FullScreenView = BuildInterstitialView(unit, appOpen: format == MediationFormat.AppOpen, () => InvokeClicked(format, unit), () => InvokeHidden(format, unit));
    }

    private bool TakeForShow(MediationFormat format, string unit, out Loaded ad, out MediationError? error)
    {
        error = null;
        if (!loaded.Remove((format, unit), out ad!) || ad.ExpiresAt <= world.Time.UnscaledTime)
        {
            Counts.failed++;
            error = new MediationError(settings.displayFailureCode, "Ad not ready");
            return false;
        }

        if (FullScreenView is { IsDestroyed: false })
        {
            Counts.failed++;
            error = new MediationError(settings.displayFailureCode, "Another ad is on screen");
            return false;
        }

        if (random.NextDouble() < settings.displayFailureRate)
        {
            Counts.failed++;
            error = new MediationError(settings.displayFailureCode, "Display failed");
            return false;
        }

        return true;
    }

    private MediationAdInfo Info(MediationFormat format, string unit, string placement, Loaded ad) =>
        new(unit, settings.network, settings.network + "-" + format.ToString().ToLowerInvariant(), placement, ad.Creative,
            settings.revenue.Of(format, unit.StartsWith("mrec:", StringComparison.Ordinal)), "exact");

    /// <summary>
    /// The video ran to its end: the network confirms it to the reward server first, then rewards the game and,
    /// when <paramref name="hide"/> is given, hides the ad. The game is rewarded whatever the server answers
    /// (as networks do); a callback that was not acknowledged is retried in the background.
    /// </summary>
    private void Finish(RewardedShow show, Action? hide)
    {
        void Reward()
        {
            if (show.Rewarded)
            {
                return;
            }

            show.Rewarded = true;
            Counts.rewarded++;
            InvokeReward(show.Unit, new MediationReward("reward", 1));
            hide?.Invoke();
        }

        if (key is null || CallbackAddress is null)
        {
            After(0, Reward);
            return;
        }

        Counts.callbacks_pending++;
        var fields = CallbackFields(show);
        PostCallback(fields, 1, Reward);
    }

    private Dictionary<string, string> CallbackFields(RewardedShow show)
    {
        Span<byte> id = stackalloc byte[16];
        world.SecureRandom.Fill(id);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["network"] = settings.network,
            ["transaction_id"] = Convert.ToHexStringLower(id),
            ["ad_unit"] = show.Unit,
            ["placement"] = show.Placement,
            ["reward_label"] = "reward",
            ["reward_amount"] = "1",
            ["timestamp"] = world.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            ["key_id"] = key!.KeyId,
            ["custom_data"] = show.CustomData,
        };
        fields["signature"] = key.Sign(fields);
        return fields;
    }

    private void PostCallback(Dictionary<string, string> fields, int attempt, Action? answered)
    {
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        var request = new HttpRequestMessage(HttpMethod.Post, CallbackAddress)
        {
            Content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        HttpTransport.For(world).Send(request, TimeSpan.FromSeconds(Math.Max(0.1, settings.callbackWaitSeconds)), result =>
        {
            answered?.Invoke();
            if (result.IsSuccess && result.Status is >= 200 and < 300)
            {
                Counts.callbacks_pending--;
                Counts.callbacks_acknowledged++;
                return;
            }

            // A 4xx is final for a network: the server has judged the callback and will judge a repeat the same.
            if (result.Status is >= 400 and < 500 and not 429)
            {
                Log.Warning("simulated ads: the reward server refused a reward callback with status " + result.Status.ToString(CultureInfo.InvariantCulture));
                return;
            }

            if (attempt >= MaxCallbackAttempts)
            {
                Log.Warning("simulated ads: a reward callback was given up after " + attempt.ToString(CultureInfo.InvariantCulture) + " attempts");
                return;
            }

            After(Math.Pow(2, attempt), () => PostCallback(fields, attempt + 1, null));
        });
    }
}

/// <summary>Steps the simulated network's timers with the frame loop.</summary>
internal sealed class SimulatedAdClock : Behaviour
{
    public SimulatedMediationSdk? Sdk { get; set; }

    protected override void Update() => Sdk?.Tick();
}
