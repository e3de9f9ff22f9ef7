/*
 * Sends one signed offerwall postback from provider to player balance over a loopback server. The
 * test makes an ECDSA key pair, gives the public half to the server through its data folder, then
 * starts the server and the game. It posts the same signed form twice and closes the offer page
 * twice, so a repeat is tried at the postback and again at the claim. The ledger and the game's
 * cash must both show a single payment.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using HexMerge.EndToEnd.Tests.Support;
using HexMerge.Game.Config;
using HexMerge.Game.Net;
using HexMerge.Game.Offerwall;

namespace HexMerge.EndToEnd.Tests;

public sealed class OfferwallTests
{
    [Fact]
    public async Task OneSignedPostbackIsPaidOnceHoweverOftenThePlayerClosesTheOfferPage()
    {
        using var provider = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var root = Path.Combine(Path.GetTempPath(), "hexmerge-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "server"));
        // Backend uses root/server as its data folder, so the key is in place when the server
        // starts. Its keyId is the one the postback names in key_id.
        File.WriteAllText(Path.Combine(root, "server", "callback-keys.json"),
            "{\"keys\":[{\"keyId\":\"wall-1\",\"publicKey\":\"" + Convert.ToBase64String(provider.ExportSubjectPublicKeyInfo()) + "\"}]}");
        await using var backend = await Backend.StartAsync(root);
        using var game = GameRun.Start(backend.Address);
        game.RunUntil(() => game.Economy.isLoginSuccess, "the login");
        AppConfig.Instance!.okSpinKey = "ok-key";
        var sdk = new RecordingOfferwallSdk(game.World);
        OKSpinManage.UseSdk(game.World, sdk);
        OKSpinManage.Instance.Init();
        game.Frames(3);
        var userId = CGBase.UserId;
        var before = game.Economy.gcLogin!.sumCash;

        var fields = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["user_id"] = userId.ToString(CultureInfo.InvariantCulture),
            ["transaction_id"] = "wall-e2e-1",
            ["currency"] = "1",
            ["amount"] = "120",
            ["timestamp"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture),
            ["key_id"] = "wall-1",
        };
        // The signed text is the fields in ordinal key order, percent-encoded and joined with &,
        // so it begins amount=120&currency=1&key_id=wall-1. It is built before the signature joins
        // the fields, because a signature cannot cover itself.
        var canonical = string.Join("&", fields.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        fields["signature"] = Convert.ToBase64String(provider.SignData(Encoding.UTF8.GetBytes(canonical), HashAlgorithmName.SHA256));
        using var http = new HttpClient();
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));
        // Both posts carry the same transaction_id and signature. The repeat must also be answered
        // with success, though it may not pay again.
        for (var i = 0; i < 2; i++)
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/x-www-form-urlencoded");
            using var resp = await http.PostAsync(new Uri(backend.Address, "offerwall/postback"), content);
            Assert.True(resp.IsSuccessStatusCode);
        }

        for (var close = 1; close <= 2; close++)
        {
            sdk.OpenGSpace("");
            sdk.CloseGSpace("");
            game.Frames(1);
            var expected = close;
            // rewardRequests must equal the number of closes so far, so each close makes exactly
            // one claim, and the empty request queue shows that its exchange is over.
            game.RunUntil(() => CGReceiveReward.cgReceiveReward is not null && OKSpinManage.Instance.rewardRequests == expected && game.World.Requests.Count == 0, "the offerwall claim");
            game.Frames(2);
        }

        // The ledger counts in hundredths of the game's cash: 120 there is 1.20 here. A second
        // payment would give 2.40 and 240.
        Assert.Equal(Math.Round(before + 1.20, 2), game.Economy.gcLogin.sumCash, 2);
        Assert.Equal(1, backend.Scalar("SELECT COUNT(*) FROM ledger WHERE account_id = @id AND reason = 'offerwall'", ("id", userId)));
        Assert.Equal(120, backend.Scalar("SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE account_id = @id AND reason = 'offerwall'", ("id", userId)));
    }
}
