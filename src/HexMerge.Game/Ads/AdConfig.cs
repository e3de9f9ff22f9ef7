/*
 * Holds the settings of one ad source as public fields, with small helpers that turn raw values
 * into ones callers can use. A member missing from the JSON that is read keeps the default given
 * here. The helpers work from the fields on each call and store nothing, so a changed field shows
 * at once.
 */
using System.Text.Json.Serialization;

namespace HexMerge.Game.Ads;

/// <summary>
/// One ad source as the remote configuration lists it. Member names are the JSON names, so the record reads
/// and writes the stored and served form unchanged.
/// </summary>
public sealed class AdConfig
{
    [JsonInclude] public string adID = "";
    [JsonInclude] public string subAdID = "";
    [JsonInclude] public bool enableInterstitial;
    [JsonInclude] public bool enableReward;
    [JsonInclude] public bool enableBanner;
    [JsonInclude] public bool enableNative;
    [JsonInclude] public bool enableSplash;
    [JsonInclude] public bool enableReenterAd = true;
    [JsonInclude] public string appID = "";
    [JsonInclude] public string rewardID = "";
    [JsonInclude] public string interstitialID = "";
    [JsonInclude] public string imageInterstitialID = "";
    [JsonInclude] public string bannerID = "";
    [JsonInclude] public string nativeID = "";
    [JsonInclude] public string splashID = "";
    [JsonInclude] public string appKey = "";
    [JsonInclude] public string testDevices = "";
    [JsonInclude] public string extraInfo = "";
    [JsonInclude] public bool debug;
    [JsonInclude] public int loadTimeout;
    [JsonInclude] public bool enableErrorReport;
    [JsonInclude] public int reportInterval = 60;
    [JsonInclude] public bool isIgnoreReady;
    [JsonInclude] public bool isIgnoreBusy;
    [JsonInclude] public List<string>? atadInfoParameters;
    [JsonInclude] public bool showAtadInfoParameters;
    [JsonInclude] public bool trackingRevenue;
    [JsonInclude] public bool trackingInterstitialRevenue;
    [JsonInclude] public string? app_id;
    [JsonInclude] public string? slot_id;
    [JsonInclude] public string? adsourceId;
    [JsonInclude] public int bannerAutoSwitchInterval = 30;
    [JsonInclude] public float defaultRewardPrice = 10;
    [JsonInclude] public float defaultInterPrice = 10;
    [JsonInclude] public bool isHighPrice;
    [JsonInclude] public int percentWeight = 1;
    [JsonInclude] public bool serverReward = true;

    /// <summary>
    /// Kept out of the JSON because percentWeight already carries the value; otherwise a written
    /// record would hold it twice, under two spellings.
    /// </summary>
    [JsonIgnore]
    public int PercentWeight => percentWeight;

    /// <summary>
    /// Splits on commas without trimming: "a,b" gives two IDs, and "a, b" keeps the blank in the
    /// second. Null or empty text gives a list holding one empty string, not an empty list.
    /// </summary>
    public List<string> getRewardIDs() => (rewardID ?? "").Split(',').ToList();

    public List<string> getInterstitialIDs() => (interstitialID ?? "").Split(',').ToList();

    /// <summary>
    /// Zero, which is the default, and negative values answer false.
    /// </summary>
    public bool checkLoadTimeout() => loadTimeout > 0;
}
