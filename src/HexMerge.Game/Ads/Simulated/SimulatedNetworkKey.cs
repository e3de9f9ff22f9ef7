using System.Security.Cryptography;
using System.Text;

namespace HexMerge.Game.Ads.Simulated;

/// <summary>
/// The simulated network's signing key. A real network keeps its private key on its own servers; the
/// simulated one keeps it with the simulated SDK in the game's data folder (made once, readable by the owner
/// only), and the reward server is given only the public key, by the embedded backend at start or, for a
/// standalone server, through its keys file (<see cref="PublicKeysFileName"/> is written ready to copy).
/// </summary>
public sealed class SimulatedNetworkKey : IDisposable
{
    public const string FolderName = "simulated-ads";
    public const string PrivateKeyFileName = "network-key.pem";
    public const string PublicKeysFileName = "callback-keys.json";

    private readonly ECDsa key;

    private SimulatedNetworkKey(ECDsa key, string keyId)
    {
        this.key = key;
        KeyId = keyId;
    }

    /// <summary>The id the network's callbacks name its key by: a digest of the public key, so a new key gets a new id.</summary>
    public string KeyId { get; }

    /// <summary>The public key as base64 SubjectPublicKeyInfo.</summary>
    public string PublicKey => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    /// <summary>A key held in memory only (tests).</summary>
    public static SimulatedNetworkKey Ephemeral() => From(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>The key kept under <paramref name="dataDir"/>, made on first use; a damaged file is replaced by a new key.</summary>
    public static SimulatedNetworkKey LoadOrCreate(string dataDir)
    {
        var folder = Path.Combine(dataDir, FolderName);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, PrivateKeyFileName);
        var key = ECDsa.Create();
        try
        {
            if (File.Exists(path))
            {
                key.ImportFromPem(File.ReadAllText(path));
                if (key.KeySize == 256)
                {
                    return Published(From(key), folder);
                }
            }
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or IOException)
        {
            // A damaged key file only means callbacks signed from now on use a new key.
        }

        key.Dispose();
        key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var temp = path + ".tmp";
        File.WriteAllText(temp, key.ExportPkcs8PrivateKeyPem());
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.Move(temp, path, overwrite: true);
        return Published(From(key), folder);
    }

    /// <summary>
    /// The canonical string of a signed callback: every field but "signature", sorted by name (ordinal), each
    /// name=value percent-encoded, joined by "&amp;".
    /// </summary>
    public static string Canonical(IEnumerable<KeyValuePair<string, string>> fields)
    {
        // Every rewarded ad signs one callback: one array sort and one builder instead of a query chain.
        // Equal keys keep the order they came in, as the ordered query kept them.
        var items = new List<(string Key, string Value, int At)>();
        foreach (var f in fields)
        {
            if (f.Key != "signature")
            {
                items.Add((f.Key, f.Value, items.Count));
            }
        }

        items.Sort(static (a, b) =>
        {
            var c = string.CompareOrdinal(a.Key, b.Key);
            return c != 0 ? c : a.At.CompareTo(b.At);
        });

        var text = new StringBuilder();
        foreach (var (key, value, _) in items)
        {
            if (text.Length > 0)
            {
                text.Append('&');
            }

            text.Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value));
        }

        return text.ToString();
    }

    /// <summary>ECDSA P-256 / SHA-256 over the canonical string, as r‖s in base64url.</summary>
    public string Sign(IEnumerable<KeyValuePair<string, string>> fields) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(Canonical(fields)), HashAlgorithmName.SHA256))
            .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => key.Dispose();

    private static SimulatedNetworkKey From(ECDsa key) =>
        new(key, "sim-" + Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16]);

    private static SimulatedNetworkKey Published(SimulatedNetworkKey key, string folder)
    {
        // The public half in the reward server's keys-file form, for an operator running the server apart.
        var json = "{\n  \"keys\": [\n    { \"keyId\": \"" + key.KeyId + "\", \"publicKey\": \"" + key.PublicKey + "\" }\n  ]\n}\n";
        File.WriteAllText(Path.Combine(folder, PublicKeysFileName), json);
        return key;
    }
}
