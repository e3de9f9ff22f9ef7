using System.Net;
using System.Text;
using System.Text.Json;

namespace HexMerge.Server.Tests.Support;

/// <summary>
/// Speaks to the server the way the game client does: one POST per message to base + "/" + route, the JSON
/// body as UTF-8 bytes with no content type, and the "gamePackage" and "deviceudid" headers. Bodies are built
/// here from the message field tables, never from the server's own types.
/// </summary>
public sealed class WireClient(HttpClient http, Uri baseAddress, string device)
{
    public const string Package = "com.hexmerge.game";

    public string Device { get; } = device;

    /// <summary>The stored user id the client puts in every body; 0 before the first login.</summary>
    public long UserId { get; set; }

    public async Task<(HttpStatusCode Status, string Text)> SendAsync(string route, byte[] body, string? deviceHeader = null)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, baseAddress.ToString().TrimEnd('/') + "/" + route)
        {
            Content = new ByteArrayContent(body),
        };
        req.Headers.TryAddWithoutValidation("gamePackage", Package);
        req.Headers.TryAddWithoutValidation("deviceudid", deviceHeader ?? Device);
        using var resp = await http.SendAsync(req);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    /// <summary>Sends a message body: the inherited userID first, then the message's own fields.</summary>
    public async Task<string> PostAsync(string route, params (string Name, object? Value)[] fields)
    {
        var body = new Dictionary<string, object?> { ["userID"] = UserId };
        foreach (var (name, value) in fields)
            body[name] = value;
        var (_, text) = await SendAsync(route, JsonSerializer.SerializeToUtf8Bytes(body));
        return text;
    }

    /// <summary>A normal reply: never holds the refusal marker, and is a JSON object.</summary>
    public static JsonElement Ok(string text)
    {
        Assert.False(text.Contains("TIPS", StringComparison.Ordinal), "expected a normal reply, got: " + text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public static void Refused(string text) =>
        Assert.True(text.StartsWith("TIPS:", StringComparison.Ordinal) && text.Length > 5, "expected a refusal, got: " + text);

    public async Task<JsonElement> LoginAsync(int language = 1)
    {
        var reply = Ok(await PostAsync("login/v2",
            ("device", "android"), ("deviceidfa", "a1b2c3"), ("appversion", "1.0.0"), ("deviceudid", Device),
            ("gamePackage", Package), ("realGamePackage", Package), ("channelId", "desktop"), ("IMEI", ""), ("OAID", ""),
            ("Android_id", ""), ("language", language), ("deviceidfv", "a1b2c3"), ("gps_adid", ""), ("InstallReferrer", "")));
        UserId = reply.GetProperty("id").GetInt64();
        return reply;
    }

    public Task<string> InitModelAsync(int operateType, int language) =>
        PostAsync("/init/template", ("operateType", operateType), ("language", language));

    public Task<string> GamePassAsync() => PostAsync("/b/game/pass");

    public Task<string> ReceiveAsync(int operateType, int id) =>
        PostAsync("/b/receive/reward", ("id", id), ("operateType", operateType));

    public Task<string> CashAsync(int operateType, int cashId, string account = "", string addr = "", string name = "", string phoneNum = "") =>
        PostAsync("/b/cash", ("operateType", operateType), ("account", account), ("cashId", cashId), ("addr", addr), ("name", name), ("phoneNum", phoneNum));

    public Task<string> PaymentAsync(int cashId, int payType, string payeeName = "", string payeePhone = "", string account = "",
        string payeeAccountType = "", string payeeBankBranch = "", string checkDigit = "", string payeeDocumentId = "") =>
        PostAsync("/b/abroad/payment", ("account", account), ("cashId", cashId), ("payeeName", payeeName), ("payType", payType),
            ("payeePhone", payeePhone), ("payeeAccountType", payeeAccountType), ("payeeBankBranch", payeeBankBranch),
            ("checkDigit", checkDigit), ("payeeDocumentId", payeeDocumentId));

    public Task<string> TurnTableAsync() => PostAsync("/b/turntable");

    /// <summary>A level pass followed by its claim, as after a merge and a watched video.</summary>
    public async Task<JsonElement> EarnAsync()
    {
        Ok(await GamePassAsync());
        return Ok(await ReceiveAsync(1, 0));
    }

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
