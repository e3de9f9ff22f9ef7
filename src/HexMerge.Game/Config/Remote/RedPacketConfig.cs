/*
 * Holds plain values with no logic: the JSON reader builds an instance when an entry contains a
 * redPacketConfig object, then overwrites the fields whose names appear as keys. An empty object
 * therefore yields the initializers below, while a missing one leaves
 * RedPacketGameConfig.redPacketConfig null and none of these defaults apply. Renaming a field
 * changes the document key it answers to.
 */
namespace HexMerge.Game.Config.Remote;

/// <summary>
/// The reward-economy section of a configuration entry. Many switches belong to the home-market module,
/// which the game carries but never starts; they are read and kept so the document round-trips.
/// </summary>
public sealed class RedPacketConfig
{
    public bool isOpenRedEnvelope;
    public bool isOpenPhoneWheel;
    /// <summary>
    /// GameConfig declares a field of this name too; a key at entry level fills that one, a key
    /// inside this section fills this one, and neither is copied to the other here.
    /// </summary>
    public List<string>? redPacketServerUrl;
    public bool debugOn;
    /// <summary>
    /// Starts true, whereas the same-named field in GameConfig starts false, so reading the wrong
    /// object flips the default.
    /// </summary>
    public bool isForceOpenRed = true;
    public bool isOpenCertification;
    public bool isADSuccessCountTime;
    /// <summary>
    /// With no keys given, the three intervals here are 50, 30 and 20, but their namesakes in
    /// GameConfig are 0.
    /// </summary>
    public float getRedPacketSuccessInterval = 50;
    public float getRedPacketFailInterval = 30;
    public float getRedPacketWaitInterval = 20;
    public float firstRedPacketInterval = 15;
    public int redPacketCloseEventNum = 3;
    public int redPacketOpenEventNum = 5;
    /// <summary>
    /// Not linked here to the abroad_ fields: an empty section gives false for this but true for
    /// abroad_showGuide.
    /// </summary>
    public bool isAbroad;
    public string fakerPacketName = "";
    public bool showGetEffect;
    public string winnersUrl = "";
    public int abroadCloseRedCpInterval = 1;
    public int abroadFreeRedNum = 3;
    public float abroadAdTimeLimit = 20;
    public bool red2_isOpenRedRain;
    public bool red2_isOpenSign = true;
    public bool red2_isOpenLottery;
    public bool red2_isTenCountDownRed = true;
    public bool red3_isOpenTigerWheel = true;
    public int red3_888CheckShowInterval = 60;
    public float red3_888InterVideoMinPiece = 0.01525f;
    public int red3_888ShowInterval = 500;
    public int maxSignDay = 50;
    public bool red3_isOpen88Plane = true;
    public bool red3_isOpen100Plane = true;
    public float taskOpenCashLimit = 250;
    /// <summary>
    /// Whole numbers only: 250.5 fits the float taskOpenCashLimit but fails to parse here.
    /// </summary>
    public int red3_888CashLimit = 250;
    public int red3_normalCloseCPInterval = 3;
    public bool red3_GetRewardOpenNative;
    public string aboutUsUrl = "";
    public string logoutUrl = "";
    public bool isCanLogout = true;
    public bool isShowPlayerInfo = true;
    public bool red4_isOpenSign = true;
    public bool red4_isOpenFuLi = true;
    public bool red4_isOpenDailyRed = true;
    public int red4_GamePassOpenWindowInterval = 15;
    public int red4_ContinuousCloseShowCP = 2;
    public bool isOpenTask = true;
    /// <summary>
    /// Null when the key is omitted, which differs from an empty list.
    /// </summary>
    public List<string>? forceCloseModel;
    public bool red2_HaveGold = true;
    public bool red4_OpenLuckRed = true;
    public bool red5_isDaKaEnabled = true;
    public int red5_DaKaShowMoney = 330;
    public float showImageCPInterval = 40;
    public bool abroad_isGoldPlaneEnable = true;
    public float abroad_BubbleInterval = 10;
    public bool abroad_isEveryDayNotificationsEnable = true;
    public bool abroad_isMoneyNotificationsEnable = true;
    public float abroad_GoldInterval = 3;
    public bool red6_GamePassRewardIcon = true;
    public bool red6_PiggyBankIcon = true;
    public bool red6_isOpenWheel = true;
    public bool red6_isOpenBubble = true;
    public bool red6_isOpenCashNumAdd = true;
    public int red6_openRedPacketImageStartTime = 10;
    public int red6_getPacketImageCPInterval = 1;
    public float red6_getPacketImageCPDelay = 0.5f;
    public bool isForceWechatLogin = true;
    public bool trackingCashReport;
    public bool abroad_PhoneEnable;
    public bool abroad_OnlineEnable = true;
    public int abroad_ExtraBoxTriggerNum = 3;
    public int abroad_onlineTime = 5;
    public bool abroad_showGuide = true;
}
