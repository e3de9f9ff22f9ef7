using HexMerge.Game.Config;
using HexMerge.Game.Tracking;
using HexMerge.TestKit;

namespace HexMerge.Game.Tests.Configuration;

public sealed class EvalUtilsTests
{
    private static readonly Dictionary<string, object?> Referrer = new()
    {
        ["utmSource"] = "google-play",
        ["utmMedium"] = "organic",
        ["clicks"] = 5,
        ["ratio"] = 0.25,
        ["paid"] = false,
        ["one"] = 1L,
    };

    [Theory]
    [InlineData(" utmSource == 'google-play'", true)]
    [InlineData(" utmSource == 'x' or utmMedium == 'organic'", true)]
    [InlineData("(clicks > 3 and ratio < 0.5)", true)]
    [InlineData(" not paid", true)]
    [InlineData(" one", true)]
    [InlineData(" 1", true)]
    [InlineData(" -2.5", true)]
    [InlineData(" 0", false)]
    [InlineData(" paid", false)]
    [InlineData(" missing == 'x'", false)]
    [InlineData(" utmSource", false)]
    [InlineData(" {}", false)]
    [InlineData(" nil", false)]
    [InlineData(" string.find(utmSource, 'google') ~= nil", true)]
    [InlineData(" math.max(clicks, 9) == 9", true)]
    public void ExpressionsAnswerByTheTruthRule(string expression, bool expected)
    {
        using var t = TestWorld.Create();

        Assert.Equal(expected, EvalUtils.EvalExpression2(expression, Referrer));
        Assert.Empty(DataTrackingManager.Instance.Recorded);
    }

    [Theory]
    [InlineData("utmSource == 'x'")]
    [InlineData(" utmSource ==")]
    [InlineData(" missing.field")]
    [InlineData(" (function() while true do end end)()")]
    [InlineData(" (function() local function f() return f() end return f() end)()")]
    [InlineData(" io.open('settings.json')")]
    [InlineData(" os.execute('echo hi')")]
    [InlineData(" os.remove('settings.json')")]
    [InlineData(" load('return 1')()")]
    [InlineData(" loadstring('return 1')()")]
    [InlineData(" dofile('settings.json')")]
    [InlineData(" loadfile('settings.json')")]
    [InlineData(" require('io')")]
    [InlineData(" string.dump(tostring)")]
    [InlineData(" ('x'):dump()")]
    [InlineData(" debug.getinfo(1)")]
    [InlineData(" string.rep('x', 1e9) ~= nil")]
    [InlineData(" ('x'):rep('100000000') ~= nil")]
    [InlineData(" string.format('%999999999d', 1) ~= nil")]
    [InlineData(" coroutine.create(print)")]
    [InlineData(" pcall(error, 'x')")]
    public void FaultsEndlessLoopsAndEscapesAnswerFalseWithTheErrorEvent(string expression)
    {
        using var t = TestWorld.Create();

        Assert.False(EvalUtils.EvalExpression2(expression, Referrer));

        var tracked = Assert.Single(DataTrackingManager.Instance.Recorded);
        Assert.Equal("EvalExpression2Error", tracked.eventName);
        Assert.False(string.IsNullOrEmpty(tracked.parameters!["error"]));
        Assert.True(t.Log.Contains("EvalExpression2Error==" + tracked.parameters["error"]));
    }

    [Fact]
    public void AnEndlessLoopIsStoppedByTheInstructionBudget()
    {
        using var t = TestWorld.Create();

        Assert.False(EvalUtils.EvalExpression2(" (function() local n = 0 while true do n = n + 1 end end)()", null));

        Assert.Contains("budget", DataTrackingManager.Instance.Recorded.Single().parameters!["error"], StringComparison.Ordinal);
    }

    [Fact]
    public void ATextThatDoublesItselfIsStoppedByTheMemoryBudget()
    {
        using var t = TestWorld.Create();

        Assert.False(EvalUtils.EvalExpression2(" (function() local s = 'x' for i = 1, 40 do s = s .. s end return true end)()", null));

        Assert.Contains("MB", DataTrackingManager.Instance.Recorded.Single().parameters!["error"], StringComparison.Ordinal);
    }

    [Fact]
    public void ARuleThatTakesManySlicesStillFinishes()
    {
        using var t = TestWorld.Create();

        Assert.True(EvalUtils.EvalExpression2(" (function() local n = 0 for i = 1, 5000 do n = n + i end return n == 12502500 end)()", null));
        Assert.Empty(DataTrackingManager.Instance.Recorded);
    }

    [Fact]
    public void ValuesArePlainDataNeverCode()
    {
        using var t = TestWorld.Create();
        var hostile = new Dictionary<string, object?> { ["utmSource"] = "x' or true or '", ["obj"] = new Uri("https://example.com/") };

        Assert.False(EvalUtils.EvalExpression2(" utmSource == 'x'", hostile));
        Assert.True(EvalUtils.EvalExpression2(" type(obj) == 'string' and obj == 'https://example.com/'", hostile));
    }

    [Fact]
    public void NothingCarriesOverBetweenCalls()
    {
        using var t = TestWorld.Create();

        Assert.True(EvalUtils.EvalExpression2(" (function() leaked = 1 string.len = nil return true end)()", null));

        Assert.False(EvalUtils.EvalExpression2(" leaked == 1", null));
        Assert.True(EvalUtils.EvalExpression2(" string.len('abc') == 3", null));
    }
}
