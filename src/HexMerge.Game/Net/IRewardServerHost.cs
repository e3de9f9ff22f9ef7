namespace HexMerge.Game.Net;

/// <summary>
/// The reward manager as the transport and the shared reply handlers see it: where requests go, which
/// package name the server is told, the debug switch, the reply registry, and the account state that a
/// claim reply updates. The reward manager implements it and hands itself to <see cref="NetworkManager.Init"/>.
/// </summary>
public interface IRewardServerHost
{
    /// <summary>The chosen base address of the reward server.</summary>
    string url { get; }

    /// <summary>Logs every request and reply when set.</summary>
    bool debugOn { get; }

    /// <summary>The package name presented to the server.</summary>
    string GetFakerPackName();

    /// <summary>Adds or replaces the one handler of a reply type.</summary>
    void AddMessageEvent(string receiveType, Action<GCBase> callBack);

    void refreshMoney(double sumCash);

    void refreshGold(int currentGold);

    void setBubbleModel(BubbleModel model);

    void setTurnExtraModel(BTurnTableExtra model);

    /// <summary>The amount the claim window offers.</summary>
    double unclaimedRewardNum { get; set; }

    /// <summary>The kind of the pending claim.</summary>
    RewardType currType { get; set; }

    /// <summary>Closes the money and the gold claim windows.</summary>
    void CloseClaimWindows();

    /// <summary>Opens the money claim window, which offers <see cref="unclaimedRewardNum"/>.</summary>
    void OpenMoneyClaimWindow();
}

/// <summary>Kinds of reward claims (the values the server knows).</summary>
public enum RewardType
{
    Cash = 1,
    Coin = 2,
    Bubble = 3,
    BubbleAccumulate = 4,
    Turntable = 5,
    TurntableAccumulate = 6,
    ShowExtra = 7,
    OKSpin = 8,
}
