/*
 * Parses the economy file from the test output folder, once as it stands and once per case with
 * one part changed, and checks that the parser rejects each change with a message about the rule
 * it broke. Every case edits a freshly parsed tree, so no change reaches another case.
 */
using System.Text.Json.Nodes;
using HexMerge.Server.Economy;

namespace HexMerge.Server.Tests;

public sealed class EconomyFileTests
{
    private static JsonNode Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "server", "economy.json")))!;

    [Fact]
    public void TheShippedFileHoldsTogether() => Assert.NotEmpty(EconomyRules.Parse(Shipped().ToJsonString()).countries);

    [Theory]
    [InlineData("withdraw steps", "at most 5")]
    [InlineData("phone steps", "at most 4")]
    [InlineData("pay type id twice", "one id")]
    [InlineData("pay type id zero", "non-positive id")]
    [InlineData("five segments", "exactly 6 segments")]
    [InlineData("seven segments", "exactly 6 segments")]
    [InlineData("box past the spins", "wheel box 11 is outside")]
    [InlineData("box zero", "wheel box 0 is outside")]
    public void AFileTheClientCannotShowStopsTheStart(string change, string reason)
    {
        var e = Shipped();
        switch (change)
        {
            case "withdraw steps":
                // Six steps are one past the limit of five; both lists have the same length, so
                // the count alone is wrong.
                e["stepTemplates"]!["standard"] = JsonNode.Parse("""{"ad":[1,1,1,1,1,1],"time":[0,0,0,0,0,0]}""");
                break;
            case "phone steps":
                e["phone"]!["ad"] = JsonNode.Parse("[1,1,1,1,1]");
                e["phone"]!["time"] = JsonNode.Parse("[0,0,0,0,0]");
                break;
            case "five segments":
                e["wheel"]!["segments"]!.AsArray().RemoveAt(5);
                break;
            case "seven segments":
                e["wheel"]!["segments"]!.AsArray().Add(JsonNode.Parse("""{"id":7,"bonusType":1,"bonusRate":0.1,"weight":1,"icon":"cash_small"}"""));
                break;
            case "box past the spins":
                e["wheel"]!["boxes"]!.AsArray().Add(JsonNode.Parse("""{"id":11,"reward":0.1}"""));
                break;
            case "box zero":
                e["wheel"]!["boxes"]![0]!["id"] = 0;
                break;
            case "pay type id twice":
                // This collides because another pay type of the same country is expected to have
                // id 1.
                e["countries"]![0]!["payTypes"]![1]!["id"] = 1;
                break;
            // Takes "pay type id zero", and would also take a misspelt case name.
            default:
                e["countries"]![0]!["payTypes"]![0]!["id"] = 0;
                break;
        }

        var error = Assert.Throws<InvalidDataException>(() => EconomyRules.Parse(e.ToJsonString()));
        // Checking the reason keeps a case from passing on some other parse error.
        Assert.Contains(reason, error.Message, StringComparison.Ordinal);
    }
}
