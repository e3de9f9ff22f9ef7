using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using HexMerge.Server.Economy;
using HexMerge.Server.Hosting;
using HexMerge.Server.Wire;
using Microsoft.AspNetCore.WebUtilities;

namespace HexMerge.Server.Services;

/// <summary>
/// The public keys of the networks that send signed callbacks, by key id. Only public keys live on the
/// server; a network rotates by signing with a new key id once its key has been added here.
/// </summary>
internal sealed class CallbackKeyRing : IDisposable
{
    /// <summary>The keys file an operator may put in the server's data folder, beside the database.</summary>
    public const string FileName = "callback-keys.json";

    private readonly ConcurrentDictionary<string, ECDsa> keys = new(StringComparer.Ordinal);

    public int Count => keys.Count;

    /// <summary>Adds a P-256 public key given as PEM or as base64 SubjectPublicKeyInfo; a bad key stops the server at start.</summary>
    public void Add(string keyId, string publicKey)
    {
        var key = ECDsa.Create();
        try
        {
            var text = publicKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal))
                key.ImportFromPem(text);
            else
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (key.KeySize != 256)
                throw new InvalidDataException($"callback key {keyId} is not a P-256 key");
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new InvalidDataException($"callback key {keyId} is not a readable public key");
        }
        catch
        {
            key.Dispose();
            throw;
        }
        if (keys.TryRemove(keyId, out var old))
            old.Dispose();
        keys[keyId] = key;
    }

    public ECDsa? Find(string keyId) => keys.TryGetValue(keyId, out var k) ? k : null;

    /// <summary>The keys of the economy file, then those of the data folder's keys file, then those the host registers.</summary>
    public static CallbackKeyRing Load(EconomyRules econ, string? keysFile, IEnumerable<CallbackPublicKey> hostKeys)
    {
        var ring = new CallbackKeyRing();
        foreach (var k in econ.adRewards.publicKeys)
            ring.Add(k.keyId, k.publicKey);
        if (keysFile is not null && File.Exists(keysFile))
        {
            var file = JsonSerializer.Deserialize<KeysFile>(File.ReadAllText(keysFile), new JsonSerializerOptions
            {
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            }) ?? throw new InvalidDataException("callback keys file is empty");
            foreach (var k in file.keys)
            {
                if (string.IsNullOrWhiteSpace(k.keyId) || string.IsNullOrWhiteSpace(k.publicKey))
                    throw new InvalidDataException("callback keys file: a key needs a keyId and a publicKey");
                ring.Add(k.keyId, k.publicKey);
            }
        }
        foreach (var k in hostKeys)
            ring.Add(k.KeyId, k.PublicKey);
        return ring;
    }

    public void Dispose()
    {
        foreach (var k in keys.Values)
            k.Dispose();
        keys.Clear();
    }

    private sealed class KeysFile
    {
        public List<CallbackKeyRules> keys { get; set; } = [];
    }
}

/// <summary>A callback's fields as sent, once each; the names are the sender's.</summary>
internal sealed class CallbackFields
{
    private readonly Dictionary<string, string> fields;

    private CallbackFields(Dictionary<string, string> fields) => this.fields = fields;

    /// <summary>Reads a form-encoded body; a repeated or empty name is refused, since it could be read two ways.</summary>
    public static CallbackFields ParseForm(ReadOnlyMemory<byte> body)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(body.Span);
        }
        catch (DecoderFallbackException)
        {
            throw new Refusal("bad_request");
        }
        var parsed = QueryHelpers.ParseQuery(text.StartsWith('?') ? text : "?" + text);
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in parsed)
        {
            if (name.Length == 0 || values.Count != 1)
                throw new Refusal("bad_request");
            fields[name] = values[0] ?? "";
        }
        return new CallbackFields(fields);
    }

    public IEnumerable<KeyValuePair<string, string>> All => fields;

    public string Required(string name, int max)
    {
        if (!fields.TryGetValue(name, out var v) || v.Length == 0 || v.Length > max)
            throw new Refusal("bad_request");
        return v;
    }

    public string Optional(string name, int max)
    {
        var v = fields.TryGetValue(name, out var found) ? found : "";
        return v.Length <= max ? v : throw new Refusal("bad_request");
    }

    public long Number(string name)
    {
        var text = Required(name, 20);
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : throw new Refusal("bad_request");
    }
}

/// <summary>
/// Checks signed server-to-server callbacks (ad reward callbacks, offerwall postbacks): the canonical string of
/// the fields, the key found by the callback's key id, the ECDSA P-256 / SHA-256 signature over that string,
/// and the callback's time against the server's clock. Every sender uses the same rules:
/// <list type="bullet">
/// <item>canonical string: every field except "signature", sorted by name (ordinal), each written as
/// name=value with the value percent-encoded as RFC 3986 unreserved characters, joined by "&amp;";</item>
/// <item>signature: the 64-byte r‖s form (or DER), base64url or base64;</item>
/// <item>"key_id" names the key, "timestamp" is the sender's time in Unix milliseconds.</item>
/// </list>
/// Nothing here logs a field: ids, tokens and signatures stay out of the server's log.
/// </summary>
internal sealed class SignedCallbacks(CallbackKeyRing keys, TimeProvider time)
{
    public const string SignatureField = "signature";
    public const string KeyIdField = "key_id";
    public const string TimeField = "timestamp";

    public static string Canonical(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields.Where(f => f.Key != SignatureField).OrderBy(f => f.Key, StringComparer.Ordinal))
        {
            if (sb.Length > 0)
                sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Refuses a callback whose key is unknown or whose signature does not match (401). The time is checked
    /// apart (<see cref="VerifyTime"/>), since a sender's repeats are answered before their time is looked at.
    /// </summary>
    public void VerifySignature(CallbackFields fields)
    {
        var key = keys.Find(fields.Required(KeyIdField, 64));
        var signature = Decode(fields.Required(SignatureField, 256));
        if (key is null || signature is null)
            throw BadSignature();
        var data = Encoding.UTF8.GetBytes(Canonical(fields.All));
        var ok = signature.Length == 64
            ? key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
            : VerifyDer(key, data, signature);
        if (!ok)
            throw BadSignature();
    }

    /// <summary>Refuses a callback whose time is more than <paramref name="skew"/> away from now (400); returns the callback's time.</summary>
    public long VerifyTime(CallbackFields fields, TimeSpan skew)
    {
        var at = fields.Number(TimeField);
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        if (Math.Abs(now - at) > (long)skew.TotalMilliseconds)
            throw new Refusal("callback_stale");
        return at;
    }

    private static bool VerifyDer(ECDsa key, byte[] data, byte[] signature)
    {
        try
        {
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    private static Refusal BadSignature() => new("bad_signature", AnswerKind.Unauthorized);

    private static byte[]? Decode(string text)
    {
        var b = text.Replace('-', '+').Replace('_', '/');
        b = b.PadRight(b.Length + (4 - b.Length % 4) % 4, '=');
        try
        {
            return Convert.FromBase64String(b);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
