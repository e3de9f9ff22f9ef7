using HexMerge.Engine;
using HexMerge.Game.UI;

namespace HexMerge.Game.Net;

// Requests to the reward server. Each route is fixed; every body also carries the inherited userID.

public sealed class CGLogin : CGBase
{
    public string device = "android";
    public string deviceidfa = "";
    public string appversion = "";
    public string deviceudid = "";
    public string gamePackage = "";
    public string realGamePackage = "";
    public string channelId = "";
    public string IMEI = "";
    public string OAID = "";
    public string Android_id = "";
    public int language;
    public string deviceidfv = "";
    public string gps_adid = "";
    public string InstallReferrer = "";

    public CGLogin() => path = "login/v2";
}

public sealed class CGInitModel : CGBase
{
    /// <summary>4 = country table before login, 1 = all tables after login, 3 = tables for the bubble window.</summary>
    public int operateType;
    public int language;

    public CGInitModel() => path = "/init/template";

    public CGInitModel(int operateType, int language)
        : this()
    {
        this.operateType = operateType;
        this.language = language;
    }
}

public sealed class CGGamePass : CGBase
{
    public CGGamePass() => path = "/b/game/pass";
}

public sealed class CGReceiveReward : CGBase
{
    public int id;

    /// <summary>The reward kind (<see cref="RewardType"/> values).</summary>
    public int operateType;

    public CGReceiveReward() => path = "/b/receive/reward";

    /// <summary>The last claim sent through <see cref="sendStaticMsg"/>.</summary>
    public static CGReceiveReward? cgReceiveReward
    {
        get => NetStatics.Of(World.Current).cgReceiveReward;
        set => NetStatics.Of(World.Current).cgReceiveReward = value;
    }

    public static void sendStaticMsg(int type, int id)
    {
        var request = new CGReceiveReward { operateType = type, id = id };
        cgReceiveReward = request;
        request.SendBMessage(DefaultTimeout).AddBMessageEvent(GCReceiveReward.receiveRewardMsg);
    }
}

public sealed class CGBCash : CGBase
{
    /// <summary>0 submit, 2 ask, 3 advance, 4 phone prize order, 5 advance the phone order.</summary>
    public int operateType;
    public string account = "";
    public int cashId;
    public string addr = "";
    public string name = "";
    public string phoneNum = "";

    public CGBCash() => path = "/b/cash";

    public static CGBCash? cgBCash
    {
        get => NetStatics.Of(World.Current).cgBCash;
        set => NetStatics.Of(World.Current).cgBCash = value;
    }

    public static void sendStatic(int type, string? account, int cashId, string? addr, string? name, string? phoneNum) =>
        sendStatic(type, account, cashId, addr, name, phoneNum, null);

    /// <summary>
    /// As above; <paramref name="errorAction"/> runs when the request ends without reaching its handler (a
    /// refusal text or a failed exchange), so a window can let its button act again.
    /// </summary>
    public static void sendStatic(int type, string? account, int cashId, string? addr, string? name, string? phoneNum, Action? errorAction)
    {
        var request = new CGBCash
        {
            operateType = type,
            account = account ?? "",
            cashId = cashId,
            addr = addr ?? "",
            name = name ?? "",
            phoneNum = phoneNum ?? "",
        };
        request.AddErrorAction(errorAction);
        request.SendBMessage(DefaultTimeout).AddBMessageEvent(GCBCash.receiveCashMsg);

        // The kept copy leaves out what the player typed: payee details stay only in the request on its way.
        cgBCash = new CGBCash { operateType = type, cashId = cashId };
    }
}

public sealed class CGBPayment : CGBase
{
    public string account = "";
    public int cashId;
    public string payeeName = "";
    public int payType;
    public string payeePhone = "";
    public string payeeAccountType = "";
    public string payeeBankBranch = "";
    public string checkDigit = "";
    public string payeeDocumentId = "";

    public CGBPayment() => path = "/b/abroad/payment";

    public static CGBPayment? cgPay
    {
        get => NetStatics.Of(World.Current).cgPay;
        set => NetStatics.Of(World.Current).cgPay = value;
    }

    /// <summary>Sends the payee details of <paramref name="pay"/> for option <paramref name="cashId"/> (the method's name stays on the device).</summary>
    public static void sendStatic(int cashId, Pay pay) => sendStatic(cashId, pay, null);

    /// <summary>As above; <paramref name="errorAction"/> runs when the request ends without reaching its handler.</summary>
    public static void sendStatic(int cashId, Pay pay, Action? errorAction)
    {
        var request = new CGBPayment
        {
            account = pay.account ?? "",
            cashId = cashId,
            payeeName = pay.payeeName ?? "",
            payType = pay.payType,
            payeePhone = pay.payeePhone ?? "",
            payeeAccountType = pay.payeeAccountType ?? "",
            payeeBankBranch = pay.payeeBankBranch ?? "",
            checkDigit = pay.checkDigit ?? "",
            payeeDocumentId = pay.payeeDocumentId ?? "",
        };
        request.AddErrorAction(errorAction);
        request.SendBMessage(DefaultTimeout).AddBMessageEvent(GCBPayment.receivePaymentMsg);

        // The kept copy leaves out what the player typed: payee details stay only in the request on its way.
        cgPay = new CGBPayment { cashId = cashId, payType = pay.payType };
    }
}

public sealed class CGTurnTable : CGBase
{
    public CGTurnTable() => path = "/b/turntable";
}

// The home-market module's requests: part of the wire vocabulary, never sent by this game.

public sealed class CGCash : CGBase
{
    public CGCash() => path = "cash/v2";
}

public sealed class CGCashRecord : CGBase
{
    public CGCashRecord() => path = "cash/record/v2";
}

public sealed class CGCashTrigger : CGBase
{
    public float cashNum;
    public string aliPayAccount = "";
    public string phoneNumber = "";
    public string realName = "";

    public CGCashTrigger() => path = "cash/trigger/v2";
}

public sealed class CGGoldCash : CGBase
{
    public int cashId = 1;
    public string account = "";
    public string phoneNumber = "";
    public string realName = "";

    public CGGoldCash() => path = "gold/cash";
}

public sealed class CGGoldList : CGBase
{
    public long currentGold;
    public int useCount;

    public CGGoldList() => path = "gold/list";
}

public sealed class CGLookAd : CGBase
{
    public int currentPassedID;

    public CGLookAd() => path = "look/ad/v2";
}

public sealed class CGBubble : CGBase
{
}

public sealed class CGInstallReferrer : CGBase
{
    public string InstallReferrer = "";
}

/// <summary>Per-world slots of the last requests sent through the static senders.</summary>
internal sealed class NetStatics
{
    public CGReceiveReward? cgReceiveReward;
    public CGBCash? cgBCash;
    public CGBPayment? cgPay;

    public static NetStatics Of(World world)
    {
        return SingletonRegistry.State<NetStatics>(world, typeof(NetStatics), static _ => new NetStatics());
    }
}
