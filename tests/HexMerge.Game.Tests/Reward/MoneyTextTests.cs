/*
 * Checks how the reward manager turns amounts into text and when it may keep the old text.
 * ShowsSameDigits compares two amounts at a scale, and a true answer must mean that both format
 * alike; the random run tests that promise, and the fixed pairs test cases that must be refused.
 * The last test goes through FormatMoney itself, where the currency sign and the precision also
 * decide the text.
 */
using System.Globalization;
using HexMerge.Game.Reward;

namespace HexMerge.Game.Tests.Reward;

public sealed class MoneyTextTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAmountJudgedToShowTheSameDigitsPrintsTheSame(bool wholeUnits)
    {
        var format = wholeUnits ? "N0" : "N2";
        // The scale is how many shown units make one: 100 for two decimals, 1 for whole amounts.
        var scale = wholeUnits ? 1.0 : 100.0;
        var random = new Random(5);
        var judged = 0;

        // Count-ups as the balance makes them (small steps from awkward starts), and pairs around the rounding
        // edges, where a wrong judgement would show.
        for (var run = 0; run < 2000; run++)
        {
            // Every third run starts on a rounding edge: half a cent past a whole cent at scale
            // 100 (0.005 / 1), or half a unit at scale 1 (0.005 / 0.01 = 0.5).
            var start = run % 3 == 0 ? random.Next(0, 1_000_000) / scale + 0.005 / (scale / 100) : random.NextDouble() * Math.Pow(10, random.Next(0, 7));
            var step = random.NextDouble() * 0.02 / (scale / 100) * (run % 2 == 0 ? 1 : -1);
            var previous = start;
            for (var i = 0; i < 50; i++)
            {
                // Each seventh step, the first included, shrinks to a billionth, which gives
                // nearly equal pairs, on the edge itself when the run starts there.
                var next = previous + (step * (i % 7 == 0 ? 1e-9 : 1));
                if (Abroad2Manager.ShowsSameDigits(previous, next, scale))
                {
                    judged++;
                    Assert.Equal(previous.ToString(format, CultureInfo.InvariantCulture), next.ToString(format, CultureInfo.InvariantCulture));
                }

                previous = next;
            }
        }

        // A judgement that always said no would pass the loop, so over a tenth of the 100,000
        // pairs must be judged equal.
        Assert.True(judged > 10_000, "the judgement should spare most of a slow count-up: " + judged);
    }

    [Theory]
    [InlineData(0.0, -0.0)]
    [InlineData(-0.001, -0.002)]
    [InlineData(0.005, 0.0049999999)]
    [InlineData(12.345, 12.3450000001)]
    [InlineData(1e7, 1e7 + 1e-9)]
    [InlineData(double.PositiveInfinity, double.MaxValue)]
    public void AmountsNearAnEdgeOrOutOfRangeAreFormattedAgain(double a, double b) =>
        Assert.False(Abroad2Manager.ShowsSameDigits(a, b, 100));

    [Fact]
    public void TheSameAmountInAnotherCurrencyOrPrecisionIsFormattedAgain()
    {
        var manager = new Abroad2Manager();
        Assert.Equal("$1.25", manager.FormatMoney(1.25));
        Assert.Equal("$1.25", manager.FormatMoney(1.2501));
        manager.currencyCode = "¥";
        manager.parities = true;
        // The amount is the one just formatted, so only the new sign and precision can force new
        // text.
        Assert.Equal("¥1", manager.FormatMoney(1.2501));
        manager.parities = false;
        Assert.Equal("¥1.25", manager.FormatMoney(1.2501));
        Assert.Equal("¥1.26", manager.FormatMoney(1.2551));
    }
}
