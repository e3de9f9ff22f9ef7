namespace HexMerge.Game.Net;

// Records nested in the replies of the reward server; fields are read by JSON member name.

/// <summary>One country of the country table.</summary>
public sealed class CountryModel
{
    public int id;
    public int parities;
    public string countryCode = "";
    public string currencySymbol = "";
}

/// <summary>One withdrawal option.</summary>
public sealed class BCashModel
{
    public int id;
    public int cashId;
    public int cashType;
    public double cashAmount;
    public double cost;
    public int auto;
    public int naturalOn;
}

/// <summary>Step template of a withdrawal option.</summary>
public sealed class LoopModel
{
    public int cashId;
    public List<int>? ad;
    public List<int>? time;
}

/// <summary>Step template of the phone prize.</summary>
public sealed class PhoneModel
{
    public int level;
    public List<int>? ad;
    public List<int>? time;
}

/// <summary>One open order with its running step.</summary>
public sealed class LoopDownModel
{
    public int cashId;
    public int id;
    public int ad;
    public long st;
    public int surplus;
    public int type;
}

/// <summary>One payment method of a country; the input switches are "1" when the window asks for that input.</summary>
public sealed class PayTypeModel
{
    public int id;
    public int countryId;
    public string payType = "";
    public string payPlatform = "";
    public string bankCode = "";
    public string on = "";
    public string payeeName = "";
    public string payeePhone = "";
    public string phoneAreaCode = "";
    public string account = "";
    public string payeeAccountType = "";
    public string payeeBankBranch = "";
    public string checkDigit = "";
    public string payeeDocumentId = "";
}

/// <summary>The payee details the player entered.</summary>
public sealed class Pay
{
    public int payType;
    public string payPlatform = "";
    public string payeeName = "";
    public string payeePhone = "";
    public string account = "";
    public string payeeAccountType = "";
    public string payeeBankBranch = "";
    public string checkDigit = "";
    public string payeeDocumentId = "";
}

public sealed class BubbleModel
{
    public int id;
    public int type;
    public double amount;
    public int status;
}

public sealed class BTurntableModel
{
    public int id;
    public int bonusType;
    public double bonusRate;
    public double weight;
    public string icon = "";
}

public sealed class BTurnTableExtra
{
    public int id;
    public int state;
    public double reward;
}

/// <summary>A cash record of the home-market module.</summary>
public sealed class CashRecord
{
    public string cashID = "";
    public string cashDate = "";
    public int cashNum;
}
