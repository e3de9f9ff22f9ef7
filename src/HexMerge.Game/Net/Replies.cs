using System.Text.Json;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Net;

// Replies of the reward server, read by JSON member name; absent members keep these defaults.

/// <summary>The login reply: the account record.</summary>
public sealed class GCLogin : GCBase
{
    public int id;
    public bool hasRedPacket;
    public double sumCash;
    public int surplusTurntableNum;
    public int surplusBubbleCount;
    public int cashLimit;
    public int currentGold;
    public string goldList = "";
    public int bMaxTurntableNum;
    public int phoneDuration;
    public string countDownList = "";
    public string turntableExtraList = "";
    public long time;
    public long updateTime;
    public int language;

    /// <summary><see cref="goldList"/> as numbers; empty when it is no JSON array of ints.</summary>
    public List<int> GoldList => ParseList<int>(goldList);

    public List<LoopDownModel> getCountDown(string? data) => ParseList<LoopDownModel>(data);

    public List<BTurnTableExtra> GetTurnTableExtras(string? data) => ParseList<BTurnTableExtra>(data);

    private static List<TItem> ParseList<TItem>(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
        {
            return new List<TItem>();
        }

        try
        {
            return JsonSerializer.Deserialize<List<TItem>>(data, ListOptions)?.Where(static i => i is not null).ToList() ?? new List<TItem>();
        }
        catch (JsonException e)
        {
            Log.Warning("login list is not readable: " + e.Message);
            return new List<TItem>();
        }
    }

    private static readonly JsonSerializerOptions ListOptions = new() { IncludeFields = true };
}

/// <summary>The reward tables; an absent list leaves the client's copy unchanged.</summary>
public sealed class GCInitModel : GCBase
{
    public int operateType;

    /// <summary>Spins left today, when the reply carries the count.</summary>
    public int? surplusTurntableNum;
    public int userId;
    public List<BCashModel>? cashPage;
    public List<BubbleModel>? bubblePage;
    public List<BTurntableModel>? turntablePage;
    public PhoneModel? BPhoneTemplate;
    public List<LoopModel>? BCashLoopTemplate;
    public List<CountryModel>? countryPage;
    public List<PayTypeModel>? payTypePage;
}

public sealed class GCGamePass : GCBase
{
    /// <summary>The cash amount offered for this level pass.</summary>
    public double unclaimedRed;
}

public sealed class GCReceiveReward : GCBase
{
    public double sumCash;
    public int currentGold;
    public int operateType;
    public BubbleModel? model;
    public double bonusNum;
    public BTurnTableExtra? ExtraReward;

    /// <summary>Applies a claim reply: balances, the next bubble, the claim windows, and what the reward kind asks for next.</summary>
    public static void receiveRewardMsg(GCBase message)
    {
        if (message is not GCReceiveReward reply)
        {
            return;
        }

        var server = NetworkManager.Instance.server;
        if (server is null)
        {
            Log.Error("receiveRewardMsg: no reward manager");
            return;
        }

        server.refreshMoney(reply.sumCash);
        server.refreshGold(reply.currentGold);
        if (reply.model is not null)
        {
            server.setBubbleModel(reply.model);
        }

        server.CloseClaimWindows();
        if (reply.operateType == (int)RewardType.ShowExtra)
        {
            server.unclaimedRewardNum = reply.bonusNum;
            server.currType = RewardType.TurntableAccumulate;
            server.OpenMoneyClaimWindow();
        }

        if (reply.operateType == (int)RewardType.TurntableAccumulate && reply.ExtraReward is not null)
        {
            server.setTurnExtraModel(reply.ExtraReward);
        }
    }
}

public sealed class GCBCash : GCBase
{
    public LoopDownModel? order;
    public double sumCash;
    public int currentGold;
    public int operateType;
    public bool result;
    public int draw_phone_ranking;

    /// <summary>Handler of withdrawal and phone order replies: the reward manager applies them.</summary>
    public static void receiveCashMsg(GCBase message)
    {
        if (message is GCBCash reply && NetworkManager.Instance.server is ICashReplyHost host)
        {
            host.ReceiveCash(reply);
        }
    }
}

public sealed class GCBPayment : GCBase
{
    public double sumCash;
    public int currentGold;

    /// <summary>1 = accepted.</summary>
    public int result;
    public LoopDownModel? order;
    public string tip = "";

    /// <summary>Handler of payee-details replies: the reward manager applies them.</summary>
    public static void receivePaymentMsg(GCBase message)
    {
        if (message is GCBPayment reply && NetworkManager.Instance.server is ICashReplyHost host)
        {
            host.ReceivePayment(reply);
        }
    }
}

public sealed class GCTurnTable : GCBase
{
    public int surplusTurntableNum;
    public int areaId;
    public double bonusNum;
    public int currentGold;
    public int bonusType;
}

// The home-market module's replies.

public sealed class GCCash : GCBase
{
    public float redMoney;
    public float sumCash;
    public bool hasRedPacket;
    public bool isIndulge;
}

public sealed class GCCashRecord : GCBase
{
    public string uuid = "";
    public int cashNum;
    public string createTime = "";
}

public sealed class GCCashTrigger : GCBase
{
    public bool isCash;
    public float surplusCash;
    public string uuid = "";
    public string TIP = "";
}

public sealed class GCGoldCash : GCBase
{
    public bool result;
    public bool isCash;
    public int surplusCash;
    public int currentGold;
    public string uuid = "";
    public string TIP = "";
}

public sealed class GCGoldList : GCBase
{
    public int currentGold;
    public List<int>? goldList;
}

public sealed class GCLookAd : GCBase
{
    public bool hasRedPacket;
}

public sealed class GCBubble : GCBase
{
    public int currentGold;
    public int surplusBubbleCount;
    public int gold;
}
