/*
 * Pins the text form that key fields are reduced to, with each row giving the input pairs and the
 * expected string.
 */
using HexMerge.Game.Ads.Simulated;

namespace HexMerge.Game.Tests.Ads;

public sealed class SimulatedNetworkKeyTests
{
    /// <summary>
    /// Ordinal order puts "B" before "_" before "a", and equal keys keep their input order.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("signature=x", "")]
    [InlineData("b=2|a=1|signature=zz|c=3", "a=1&b=2&c=3")]
    [InlineData("user id=a&b|amount=1.5", "amount=1.5&user%20id=a%26b")]
    [InlineData("B=upper|a=lower|_=under", "B=upper&_=under&a=lower")]
    [InlineData("k=second|a=0|k=first", "a=0&k=second&k=first")]
    [InlineData("=empty|x=", "=empty&x=")]
    public void TheCanonicalStringSortsByKeyOrdinallyEscapesAndLeavesTheSignatureOut(string fields, string expected)
    {
        // The limit of 2 splits at the first "=" alone.
        var pairs = fields.Length == 0
            ? []
            : fields.Split('|').Select(f => f.Split('=', 2)).Select(p => new KeyValuePair<string, string>(p[0], p[1])).ToList();

        Assert.Equal(expected, SimulatedNetworkKey.Canonical(pairs));
    }
}
