using System.Net;
using System.Security.Cryptography;
using System.Text;
using HexMerge.Server.Hosting;

namespace HexMerge.Server.Tests.Support;

/// <summary>
/// An ad network as the server sees it: a P-256 key of its own and the signing rules written out again here
/// (fields but the signature sorted by name, name=value percent-encoded, joined by "&amp;"; r‖s in base64url),
/// so a server that drifted from them fails here.
/// </summary>
public sealed class CallbackSigner : IDisposable
{
    private readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public CallbackSigner(string keyId) => KeyId = keyId;

    public string KeyId { get; }

    public CallbackPublicKey PublicKey => new(KeyId, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));

    public string PublicKeyPem => key.ExportSubjectPublicKeyInfoPem();

    public static string Canonical(IEnumerable<KeyValuePair<string, string>> fields) =>
        string.Join("&", fields.Where(f => f.Key != "signature").OrderBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

    public string Sign(IEnumerable<KeyValuePair<string, string>> fields) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(Canonical(fields)), HashAlgorithmName.SHA256))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The fields of one rewarded video of <paramref name="client"/>, signed (change <paramref name="edit"/> before signing).</summary>
    public Dictionary<string, string> Reward(WireClient client, DateTimeOffset at, string placement = "getMoney", string? transaction = null,
        Action<Dictionary<string, string>>? edit = null)
    {
        var custom = "{\"userId\":\"" + client.UserId + "\",\"token\":\"tok-secret-1\",\"deviceudid\":\"" + client.Device +
            "\",\"gamePackage\":\"" + WireClient.Package + "\"}";
        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["network"] = "simulated",
            ["transaction_id"] = transaction ?? "tx-" + Guid.NewGuid().ToString("N"),
            ["ad_unit"] = "reward-unit",
            ["placement"] = placement,
            ["reward_label"] = "coins",
            ["reward_amount"] = "1",
            ["timestamp"] = at.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["key_id"] = KeyId,
            ["custom_data"] = custom,
        };
        edit?.Invoke(fields);
        fields["signature"] = Sign(fields);
        return fields;
    }

    public static async Task<(HttpStatusCode Status, string Text)> PostAsync(Uri server, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
        using var resp = await TestServer.SharedHttp.PostAsync(server.ToString().TrimEnd('/') + "/ad/reward/callback", content);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public void Dispose() => key.Dispose();
}
