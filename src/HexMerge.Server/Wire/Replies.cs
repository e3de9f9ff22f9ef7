using System.Text.Json;
using System.Text.Json.Serialization;

namespace HexMerge.Server.Wire;

// Reply records, member names exactly as the client reads them. Absent records are left out of the JSON so
// the client keeps its own copy.

internal sealed class GCLogin
{
    public int id { get; set; }
    public bool hasRedPacket { get; set; } = true;
    public decimal sumCash { get; set; }
    public int surplusTurntableNum { get; set; }
    public int surplusBubbleCount { get; set; }
    public int cashLimit { get; set; }
    public int currentGold { get; set; }
    public string goldList { get; set; } = "[]";
    public int bMaxTurntableNum { get; set; }
    public int phoneDuration { get; set; }
    public string countDownList { get; set; } = "[]";
    public string turntableExtraList { get; set; } = "[]";
    public long time { get; set; }
    public long updateTime { get; set; }
    public int language { get; set; }
}

internal sealed class GCInitModel
{
    public int operateType { get; set; }
    public int surplusTurntableNum { get; set; }
    public int userId { get; set; }
    public List<BCashModel>? cashPage { get; set; }
    public List<BubbleModel>? bubblePage { get; set; }
    public List<BTurntableModel>? turntablePage { get; set; }
    public PhoneModel? BPhoneTemplate { get; set; }
    public List<LoopModel>? BCashLoopTemplate { get; set; }
    public List<CountryModel>? countryPage { get; set; }
    public List<PayTypeModel>? payTypePage { get; set; }
}

internal sealed class GCGamePass
{
    public decimal unclaimedRed { get; set; }
}

internal sealed class GCReceiveReward
{
    public decimal sumCash { get; set; }
    public int currentGold { get; set; }
    public int operateType { get; set; }
    public BubbleModel? model { get; set; }
    public decimal bonusNum { get; set; }
    public BTurnTableExtra? ExtraReward { get; set; }
}

internal sealed class GCBCash
{
    public LoopDownModel? order { get; set; }
    public decimal sumCash { get; set; }
    public int currentGold { get; set; }
    public int operateType { get; set; }
    public bool result { get; set; } = true;
    public int draw_phone_ranking { get; set; }
}

internal sealed class GCBPayment
{
    public decimal sumCash { get; set; }
    public int currentGold { get; set; }
    public int result { get; set; }
    public LoopDownModel? order { get; set; }
    public string tip { get; set; } = "";
}

internal sealed class GCTurnTable
{
    public int surplusTurntableNum { get; set; }
    public int areaId { get; set; }
    public decimal bonusNum { get; set; }
    public int currentGold { get; set; }
    public int bonusType { get; set; }
}

internal sealed record CountryModel(int id, int parities, string countryCode, string currencySymbol);

internal sealed record BCashModel(int id, int cashId, int cashType, decimal cashAmount, decimal cost, int auto, int naturalOn);

internal sealed record LoopModel(int cashId, List<int> ad, List<int> time);

internal sealed record PhoneModel(int level, List<int> ad, List<int> time);

internal sealed record LoopDownModel(int cashId, int id, int ad, long st, int surplus, int type);

internal sealed record PayTypeModel(
    int id, int countryId, string payType, string payPlatform, string bankCode, string on, string payeeName, string payeePhone,
    string phoneAreaCode, string account, string payeeAccountType, string payeeBankBranch, string checkDigit, string payeeDocumentId);

internal sealed record BubbleModel(int id, int type, decimal amount, int status);

internal sealed record BTurntableModel(int id, int bonusType, decimal bonusRate, double weight, string icon);

internal sealed record BTurnTableExtra(int id, int state, decimal reward);

/// <summary>The reply records' serializers, written at build time: a fresh process answers its first requests without building them by reflection.</summary>
[JsonSourceGenerationOptions(DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(GCLogin))]
[JsonSerializable(typeof(GCInitModel))]
[JsonSerializable(typeof(GCGamePass))]
[JsonSerializable(typeof(GCReceiveReward))]
[JsonSerializable(typeof(GCBCash))]
[JsonSerializable(typeof(GCBPayment))]
[JsonSerializable(typeof(GCTurnTable))]
[JsonSerializable(typeof(List<LoopDownModel>))]
[JsonSerializable(typeof(List<BTurnTableExtra>))]
internal sealed partial class WireJsonContext : JsonSerializerContext;

/// <summary>The collectors' answers, written with nulls kept.</summary>
[JsonSerializable(typeof(BatchAnswer))]
[JsonSerializable(typeof(EventKeysAnswer))]
[JsonSerializable(typeof(LoginKeysAnswer))]
internal sealed partial class CollectorJsonContext : JsonSerializerContext;

/// <summary>One event key as the collectors hand it out.</summary>
internal sealed record EventKey(int id, string name, int off);

internal sealed record EventKeysAnswer(List<EventKey> data);

internal sealed record LoginKeysAnswer(int intervalTime, int poolSize, int loginRetryCount, List<EventKey> data);

internal sealed record BatchAnswer(List<EventKey> data, int accepted, int rejected);

internal static class WireJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        PropertyNamingPolicy = null,
        // Types without generated serializers still serialize, by reflection.
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(
            WireJsonContext.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>
    /// The client takes any reply holding the refusal marker as a refusal. A normal reply can only carry it
    /// inside a string (a name from the tables), so it is written there with its first letter escaped, which
    /// JSON readers decode back to the same text.
    /// </summary>
    public static string Serialize<T>(T reply) =>
        JsonSerializer.Serialize(reply, Options).Replace("TIPS", "\\u0054IPS", StringComparison.Ordinal);

    /// <summary>JSON text that travels inside a string member.</summary>
    public static string Inner<T>(T value) => JsonSerializer.Serialize(value, Options);
}
