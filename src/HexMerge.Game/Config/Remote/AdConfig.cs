using System.Text.Json.Serialization;

namespace HexMerge.Game.Ads;

/// <summary>
/// One ad source as the configuration lists it; member names are the document keys. The ad layer owns
/// this record; it is declared here so configuration documents can be read before the ad layer exists.
/// </summary>
public sealed class AdConfig
{
    public string adID = "";
    public string subAdID = "";
    public bool enableInterstitial;
    public bool enableReward;
    public bool enableBanner;
    public bool enableNative;
    public bool enableSplash;
    public bool enableReenterAd = true;
    public string appID = "";
    public string rewardID = "";
    public string interstitialID = "";
    public string imageInterstitialID = "";
    public string bannerID = "";
    public string nativeID = "";
    public string splashID = "";
    public string appKey = "";
    public string testDevices = "";
    public string extraInfo = "";
    public bool debug;
    public int loadTimeout;
    public bool enableErrorReport;
    public int reportInterval = 60;
    public bool isIgnoreReady;
    public bool isIgnoreBusy;
    public List<string>? atadInfoParameters;
    public bool showAtadInfoParameters;
    public bool trackingRevenue;
    public bool trackingInterstitialRevenue;
    public string? app_id;
    public string? slot_id;
    public string? adsourceId;
    public int bannerAutoSwitchInterval = 30;
    public float defaultRewardPrice = 10;
    public float defaultInterPrice = 10;
    public bool isHighPrice;
    public int percentWeight = 1;
    public bool serverReward = true;

    [JsonIgnore]
    public int PercentWeight => percentWeight;

    public List<string> getRewardIDs() => rewardID.Split(',').ToList();

    public List<string> getInterstitialIDs() => interstitialID.Split(',').ToList();

    public bool checkLoadTimeout() => loadTimeout > 0;
}
