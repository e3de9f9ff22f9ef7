using System.Text.Json;
using System.Text.Json.Serialization;

namespace HexMerge.Server.Economy;

/// <summary>
/// The operator's economy file: countries with their cash options and payment types, step templates and the
/// amounts and limits of every reward. Money amounts are in the country's own currency unless a field says
/// "base units", which are multiplied by the country's <see cref="CountryRules.scale"/>.
/// </summary>
public sealed class EconomyRules
{
    public int defaultCountry { get; set; } = 1;
    public List<CountryRules> countries { get; set; } = [];
    public Dictionary<string, StepTemplate> stepTemplates { get; set; } = [];
    public ClaimRules claims { get; set; } = new();
    public LevelPassRules levelPass { get; set; } = new();
    public WheelRules wheel { get; set; } = new();
    public BubbleRules bubbles { get; set; } = new();
    public PhoneRules phone { get; set; } = new();
    public ReportRules report { get; set; } = new();
    public BrakeRules brakes { get; set; } = new();
    public CollectorRules collectors { get; set; } = new();
    public AdRewardRules adRewards { get; set; } = new();

    public static EconomyRules Load(string path) => Parse(File.ReadAllText(path));

    public static EconomyRules Parse(string text)
    {
        var rules = JsonSerializer.Deserialize(text, EconomyJson.Default.EconomyRules)
            ?? throw new InvalidDataException("economy file is empty");
        rules.Validate();
        return rules;
    }

    public CountryRules Country(int id) =>
        countries.FirstOrDefault(c => c.id == id) ?? countries.First(c => c.id == defaultCountry);

    public bool HasCountry(int id) => countries.Any(c => c.id == id);

    public StepTemplate? TemplateFor(CashOption option) =>
        option.template is { Length: > 0 } name && stepTemplates.TryGetValue(name, out var t) && t.ad.Count > 0 ? t : null;

    /// <summary>Steps the client can show of a withdrawal order.</summary>
    public const int MaxWithdrawSteps = 5;

    /// <summary>Steps the client can show of the phone prize.</summary>
    public const int MaxPhoneSteps = 4;

    /// <summary>Sectors of the client's wheel.</summary>
    public const int WheelSegments = 6;

    /// <summary>A bad file stops the server at start, with the reason, rather than paying out by a broken table.</summary>
    private void Validate()
    {
        if (countries.Count == 0)
            throw new InvalidDataException("economy: no countries");
        if (!countries.Any(c => c.id == defaultCountry))
            throw new InvalidDataException("economy: defaultCountry is not a listed country");
        if (countries.Select(c => c.id).Distinct().Count() != countries.Count)
            throw new InvalidDataException("economy: duplicate country id");
        foreach (var (name, t) in stepTemplates)
        {
            if (t.ad.Count != t.time.Count)
                throw new InvalidDataException($"economy: step template {name} has {t.ad.Count} ad counts and {t.time.Count} times");
            if (t.ad.Any(a => a < 0) || t.time.Any(a => a < 0))
                throw new InvalidDataException($"economy: step template {name} has a negative entry");
            if (t.ad.Count > MaxWithdrawSteps)
                throw new InvalidDataException($"economy: step template {name} has {t.ad.Count} steps; the client shows at most {MaxWithdrawSteps}");
        }
        foreach (var c in countries)
        {
            if (c.scale <= 0)
                throw new InvalidDataException($"economy: country {c.id} has a non-positive scale");
            foreach (var o in c.cashOptions)
            {
                if (o.cashType is not (1 or 2) || o.cost <= 0 || o.cashAmount <= 0)
                    throw new InvalidDataException($"economy: country {c.id} has a cash option with a bad type, cost or amount");
                if (o.template is { Length: > 0 } tn && !stepTemplates.ContainsKey(tn))
                    throw new InvalidDataException($"economy: country {c.id} names the unknown step template {tn}");
            }
        }
        if (phone.ad.Count != phone.time.Count || phone.ad.Count == 0)
            throw new InvalidDataException("economy: the phone template needs as many times as ad counts");
        if (phone.ad.Count > MaxPhoneSteps)
            throw new InvalidDataException($"economy: the phone template has {phone.ad.Count} steps; the client shows at most {MaxPhoneSteps}");
        // The client picks a method's picture by its id (with a fallback), so ids need only be positive and
        // unique within their country; countries may reuse them.
        foreach (var c in countries)
        {
            if (c.payTypes.Any(p => p.id <= 0))
                throw new InvalidDataException($"economy: country {c.id} has a payment type with a non-positive id");
            if (c.payTypes.Select(p => p.id).Distinct().Count() != c.payTypes.Count)
                throw new InvalidDataException($"economy: country {c.id} has two payment types with one id");
        }
        // The client's wheel has six sectors and names the winner by position: any other count lands prizes
        // on the wrong picture, and a box beyond the day's spins could never be unlocked.
        if (wheel.segments.Count != WheelSegments || wheel.segments.Any(s => s.weight < 0) || wheel.segments.Sum(s => s.weight) <= 0)
            throw new InvalidDataException($"economy: the wheel needs exactly {WheelSegments} segments with positive total weight; it has {wheel.segments.Count}");
        if (wheel.spinsPerDay < 0)
            throw new InvalidDataException("economy: the wheel's spinsPerDay must not be negative");
        if (wheel.boxes.FirstOrDefault(b => b.id < 1 || b.id > wheel.spinsPerDay) is { } box)
            throw new InvalidDataException($"economy: wheel box {box.id} is outside the day's spins 1..{wheel.spinsPerDay}");
        if (levelPass.tiers.Count == 0)
            throw new InvalidDataException("economy: levelPass needs at least one tier");
        if (brakes.firstWithdrawalMinAccountAgeMinutes < 0 || brakes.firstWithdrawalMinVideos < 0
            || brakes.newAccountsPerAddressPerHour < 0 || brakes.claimsPerAccountPerMinute < 0)
            throw new InvalidDataException("economy: brakes must not be negative");
        if (collectors.requestsPerAddressPerMinute < 0 || collectors.retentionDays < 1 || collectors.cleanupBatch < 1)
            throw new InvalidDataException("economy: collectors need a positive retention and clean-up batch and a non-negative rate");
        adRewards.Validate();
    }
}

/// <summary>
/// The economy file's reader, generated with the build: the server's start reads the file without first
/// inspecting these types and emitting accessors for them.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(EconomyRules))]
internal sealed partial class EconomyJson : JsonSerializerContext;

public sealed class CountryRules
{
    public int id { get; set; }
    public string countryCode { get; set; } = "";
    public string currencySymbol { get; set; } = "$";
    public int parities { get; set; }
    /// <summary>Local currency units per base unit.</summary>
    public decimal scale { get; set; } = 1;
    public List<CashOption> cashOptions { get; set; } = [];
    public List<PayTypeRules> payTypes { get; set; } = [];

    /// <summary>Option ids are their 1-based position, which is how the client indexes its table.</summary>
    public CashOption? Option(int cashId) => cashId >= 1 && cashId <= cashOptions.Count ? cashOptions[cashId - 1] : null;

    /// <summary>Amounts of whole-number currencies are whole; others carry cents.</summary>
    public decimal RoundMoney(decimal amount) =>
        Math.Round(amount, parities == 1 ? 0 : 2, MidpointRounding.AwayFromZero);
}

public sealed class CashOption
{
    public int cashType { get; set; } = 1;
    public decimal cashAmount { get; set; }
    public decimal cost { get; set; }
    public int auto { get; set; }
    public int naturalOn { get; set; }
    public string? template { get; set; }
}

public sealed class StepTemplate
{
    public List<int> ad { get; set; } = [];
    public List<int> time { get; set; } = [];
}

public sealed class PayTypeRules
{
    public int id { get; set; }
    public string payType { get; set; } = "";
    public string payPlatform { get; set; } = "";
    public string bankCode { get; set; } = "";
    public string on { get; set; } = "1";
    public string payeeName { get; set; } = "0";
    public string payeePhone { get; set; } = "0";
    public string phoneAreaCode { get; set; } = "";
    public string account { get; set; } = "0";
    public string payeeAccountType { get; set; } = "0";
    public string payeeBankBranch { get; set; } = "0";
    public string checkDigit { get; set; } = "0";
    public string payeeDocumentId { get; set; } = "0";
}

public sealed class ClaimRules
{
    /// <summary>Claims from the claim windows that the client grants without a video; they do not count as watched videos.</summary>
    public int freeClaims { get; set; } = 3;
}

/// <summary>
/// Server-verified rewarded videos: an ad-gated claim is paid only against a signed reward callback of the ad
/// network, received for that account within <see cref="callbackTtlSeconds"/> from a placement that may pay
/// the claim. The networks' public keys are listed here by key id, so a key can be rotated by adding the new
/// one before the network switches and removing the old one afterwards.
/// </summary>
public sealed class AdRewardRules
{
    /// <summary>When false, ad-gated claims are paid on the client's word, as for a game running the debug ad source.</summary>
    public bool requireVerified { get; set; } = true;

    /// <summary>How long a stored callback can pay a claim.</summary>
    public int callbackTtlSeconds { get; set; } = 900;

    /// <summary>How far a callback's own time may be from the server's clock, either way.</summary>
    public int clockSkewSeconds { get; set; } = 600;

    /// <summary>How long a claim waits for its callback to arrive; under the client's time-out of five seconds.</summary>
    public int claimWaitMs { get; set; } = 3000;

    /// <summary>The placements (the game's show positions) whose videos may pay each claim kind, by the claim's operateType.</summary>
    public Dictionary<string, List<string>> placements { get; set; } = new()
    {
        ["1"] = ["getMoney"],
        ["2"] = ["getMoney", "getGold"],
        ["3"] = ["getMoney", "getGold"],
        ["5"] = ["getMoney"],
        ["6"] = ["getMoney"],
    };

    /// <summary>The networks' public keys (more may come from the keys file in the data folder or the host).</summary>
    public List<CallbackKeyRules> publicKeys { get; set; } = [];

    public IReadOnlyList<string> PlacementsFor(int operateType) =>
        placements.TryGetValue(operateType.ToString(System.Globalization.CultureInfo.InvariantCulture), out var p) ? p : [];

    internal void Validate()
    {
        if (callbackTtlSeconds <= 0 || clockSkewSeconds <= 0 || claimWaitMs is < 0 or > 4500)
            throw new InvalidDataException("economy: adRewards needs a positive callback time and skew and a claim wait of at most 4500 ms");
        foreach (var k in publicKeys)
        {
            if (string.IsNullOrWhiteSpace(k.keyId) || string.IsNullOrWhiteSpace(k.publicKey))
                throw new InvalidDataException("economy: an adRewards public key needs a keyId and a publicKey");
        }
    }
}

/// <summary>One public key of a network: its id as the callbacks name it, and the key (PEM or base64 SubjectPublicKeyInfo).</summary>
public sealed class CallbackKeyRules
{
    public string keyId { get; set; } = "";
    public string publicKey { get; set; } = "";
}

public sealed class LevelPassRules
{
    public int minIntervalSeconds { get; set; } = 5;
    public int dailyLimit { get; set; } = 300;
    public int offerTtlSeconds { get; set; } = 900;
    public List<AmountTier> tiers { get; set; } = [];
}

/// <summary>An offer amount range (base units) that applies while the money balance (base units) is below a bound.</summary>
public sealed class AmountTier
{
    public decimal? belowBalance { get; set; }
    public decimal min { get; set; }
    public decimal max { get; set; }
}

public sealed class WheelRules
{
    public int spinsPerDay { get; set; } = 10;
    public int offerTtlSeconds { get; set; } = 900;
    public List<WheelSegment> segments { get; set; } = [];
    public List<WheelBox> boxes { get; set; } = [];
}

public sealed class WheelSegment
{
    public int id { get; set; }
    /// <summary>1 money (bonusRate in base units), 2 gold (bonusRate in gold).</summary>
    public int bonusType { get; set; } = 1;
    public decimal bonusRate { get; set; }
    public double weight { get; set; }
    public string icon { get; set; } = "";
}

public sealed class WheelBox
{
    /// <summary>Spins used today that unlock the box; also its identity.</summary>
    public int id { get; set; }
    /// <summary>Money in base units.</summary>
    public decimal reward { get; set; }
}

public sealed class BubbleRules
{
    public int pagesPerDay { get; set; } = 5;
    public int pageTtlSeconds { get; set; } = 86400;
    public List<BubbleCard> cards { get; set; } = [];
    /// <summary>Money in base units, credited once every card of a page is open.</summary>
    public decimal extra { get; set; }
}

public sealed class BubbleCard
{
    /// <summary>1 money (base units), 2 gold.</summary>
    public int type { get; set; } = 1;
    public decimal amount { get; set; }
}

public sealed class PhoneRules
{
    public int level { get; set; } = 20;
    public List<int> ad { get; set; } = [];
    public List<int> time { get; set; } = [];
    public int durationDays { get; set; } = 7;
}

public sealed class ReportRules
{
    public int intervalTime { get; set; } = 30;
    public int poolSize { get; set; } = 30;
    public int loginRetryCount { get; set; } = 3;
    public List<ReportEventKey> eventKeys { get; set; } = [];
}

public sealed class ReportEventKey
{
    public int id { get; set; }
    public string name { get; set; } = "";
    public int off { get; set; }
}

/// <summary>Limits that make a free installation id worth little to someone farming withdrawals. 0 lifts a cap.</summary>
public sealed class BrakeRules
{
    /// <summary>An order is accepted for payment only once its account is this old.</summary>
    public int firstWithdrawalMinAccountAgeMinutes { get; set; } = 1440;

    /// <summary>An order is accepted for payment only once its account has watched this many videos.</summary>
    public int firstWithdrawalMinVideos { get; set; } = 10;

    /// <summary>New accounts made from one network address within an hour.</summary>
    public int newAccountsPerAddressPerHour { get; set; } = 5;

    /// <summary>Claims of one account within a minute of the server's clock.</summary>
    public int claimsPerAccountPerMinute { get; set; } = 30;
}

public sealed class CollectorRules
{
    /// <summary>Requests to the report, track and error collectors from one address per minute; 0 lifts the cap.</summary>
    public int requestsPerAddressPerMinute { get; set; } = 300;

    /// <summary>Collector rows, and the addresses kept on accounts, are removed once this old.</summary>
    public int retentionDays { get; set; } = 30;

    /// <summary>Rows removed per write, so the clean-up never holds the writer for long.</summary>
    public int cleanupBatch { get; set; } = 500;
}
