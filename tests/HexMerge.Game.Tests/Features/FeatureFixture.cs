/*
 * Gives the feature tests a logged-in account, a fake reward server and a clean screen, and lets
 * them choose how each video ends. It wraps RewardFixture and registers its ScriptedAds as the
 * static Abroad2Manager.redPacketListener, so features that ask for an ad reach the test's script.
 * Time moves only when a test calls Frames or RunFor.
 */
using HexMerge.Game.Ads;
using HexMerge.Game.Net;
using HexMerge.Game.Reward;
using HexMerge.Game.Tests.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Features;

/// <summary>A logged-in economy against the scripted reward server, with ads the test decides on.</summary>
internal sealed class FeatureFixture : IDisposable
{
    /// <summary>
    /// Login comes first, then the windows are closed, so that any opened by it are gone before a
    /// test starts; 30 frames let the rest settle. Ads is already set here, as property
    /// initialisers run before the constructor body.
    /// </summary>
    public FeatureFixture()
    {
        Reward = new RewardFixture();
        Reward.LogIn(RewardFixture.Login(sumCash: 1, gold: 10));
        Abroad2Manager.redPacketListener = Ads;
        GameUIManager.GetInstance().CloseAllUI();
        Reward.Frames(30);
    }

    public RewardFixture Reward { get; }

    public Abroad2Manager M => Reward.Manager;

    public ScriptedAds Ads { get; } = new();

    public static GameUIManager Ui => GameUIManager.GetInstance();

    public void Frames(int count = 1) => Reward.Frames(count);

    /// <summary>
    /// Steps whole frames until the world clock reaches the end, so it may overshoot by part of a
    /// frame. Zero or less runs none.
    /// </summary>
    public void RunFor(double seconds)
    {
        var end = Reward.T.World.Time.Time + seconds;
        while (Reward.T.World.Time.Time < end)
        {
            Reward.Frames();
        }
    }

    /// <summary>
    /// Matches by the end of the path and keeps a request without a body as "", so the count of
    /// entries equals the count of requests.
    /// </summary>
    public IReadOnlyList<string> Bodies(string path) =>
        Reward.Http.Requests.Where(r => r.Uri!.AbsolutePath.EndsWith(path, StringComparison.Ordinal)).Select(r => r.Body ?? "").ToList();

    public void Dispose() => Reward.Dispose();

    /// <summary>Rewarded videos that pay, end unpaid, cannot be shown, or wait until the test closes them.</summary>
    public sealed class ScriptedAds : RedPacketListener
    {
        public enum Outcome
        {
            Pays,
            Unpaid,
            NoVideo,
            Held,
        }

        /// <summary>
        /// Stays in force for later videos until the test changes it.
        /// </summary>
        public Outcome Next { get; set; } = Outcome.Pays;

        public int Shown { get; private set; }

        /// <summary>
        /// The test ends a held video itself by calling the stored listener; entries are not
        /// removed.
        /// </summary>
        public List<(string Position, AdShowListener Listener)> HeldAds { get; } = new();

        public int Level { get; set; }

        /// <summary>
        /// Except for Held, the listener is called before this returns, so effects of a tap can be
        /// seen without running a frame. A paid video raises onClose and then onDissmiss, an unpaid
        /// one only onDissmiss, which makes onClose the sign of payment. False means that nothing
        /// was shown, and Shown is not raised.
        /// </summary>
        public bool ShowRewardAD(string position, AdShowListener adShowListener, bool needTips)
        {
            switch (Next)
            {
                case Outcome.NoVideo:
                    return false;
                case Outcome.Held:
                    Shown++;
                    HeldAds.Add((position, adShowListener));
                    return true;
                case Outcome.Unpaid:
                    Shown++;
                    adShowListener.onDissmiss(position);
                    return true;
                default:
                    Shown++;
                    adShowListener.onClose(position, null);
                    adShowListener.onDissmiss(position);
                    return true;
            }
        }

        public bool ShowInterstitialAD(string position, AdShowListener adShowListener) => false;

        public int GetPlayerLevel() => Level;

        public bool isGameSoundMute() => true;

        public void onOpen()
        {
        }

        public void onInitSuccess(GCLogin gcLogin)
        {
        }

        public void onRedPacketOpenCount()
        {
        }

        public void onRedPacketCloseCount()
        {
        }

        public void onShowWaitOpen()
        {
        }

        public void onCloseWaitOpen()
        {
        }
    }
}
