using HexMerge.Game.Ads;
using HexMerge.Game.Net;

namespace HexMerge.Game.Reward;

/// <summary>How the reward economy reaches the game: ads, the player level and the sound state.</summary>
public interface RedPacketListener
{
    void onOpen();

    void onInitSuccess(GCLogin gcLogin);

    void onRedPacketOpenCount();

    void onRedPacketCloseCount();

    void onShowWaitOpen();

    void onCloseWaitOpen();

    /// <summary>Shows a rewarded video; the listener's close callback runs when the reward is earned. False when none could be shown.</summary>
    bool ShowRewardAD(string position, AdShowListener adShowListener, bool needTips);

    bool ShowInterstitialAD(string position, AdShowListener adShowListener);

    int GetPlayerLevel();

    bool isGameSoundMute();
}
