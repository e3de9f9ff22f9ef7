/*
 * Checks the evaluator that answers true or false for short Lua rules over a dictionary of values,
 * and the limits that keep a rule from running away. Most tests pass one expression to
 * EvalUtils.EvalExpression2 inside a fresh world, then look at the tracking events recorded there:
 * a rule that merely answers false leaves none, while a faulty or stopped one answers false and
 * leaves exactly one EvalExpression2Error event. The last test compares the replacement
 * string.gsub from RuleLibrary with the interpreter's own, using Outcome to turn results and
 * errors alike into text.
 */
using HexMerge.Game.Config;
using HexMerge.Game.Tracking;
using HexMerge.TestKit;
using MoonSharp.Interpreter;

namespace HexMerge.Game.Tests.Configuration;

public sealed class EvalUtilsTests
{
    /// <summary>
    /// One value of each kind the rules meet: text, int, double, bool and long. Names absent from
    /// here, such as missing, read as nil in a rule.
    /// </summary>
    private static readonly Dictionary<string, object?> Referrer = new()
    {
        ["utmSource"] = "google-play",
        ["utmMedium"] = "organic",
        ["clicks"] = 5,
        ["ratio"] = 0.25,
        ["paid"] = false,
        ["one"] = 1L,
    };

    /// <summary>
    /// Expressions begin with a space or a bracket; the fault cases below include one without. A
    /// number is true unless it is zero, as with 1 and -2.5, whereas Lua itself counts 0 as true.
    /// Text, tables and nil answer false, so a bare utmSource is false though it has a value.
    /// </summary>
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
        // A false answer is not a fault, so even the rows that expect false must record nothing.
        Assert.Empty(DataTrackingManager.Instance.Recorded);
    }

    /// <summary>
    /// The rows cover bad syntax, use of a nil value, endless loops and tail calls, library
    /// functions a rule may not reach, and results of enormous size. The first row fails only for
    /// want of a leading space, since the same comparison with one is an ordinary false.
    /// </summary>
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

        // The answer alone cannot tell a fault from a false comparison; the single event does.
        var tracked = Assert.Single(DataTrackingManager.Instance.Recorded);
        Assert.Equal("EvalExpression2Error", tracked.eventName);
        Assert.False(string.IsNullOrEmpty(tracked.parameters!["error"]));
        Assert.True(t.Log.Contains("EvalExpression2Error==" + tracked.parameters["error"]));
    }

    [Fact]
    public void AnEndlessLoopIsStoppedByTheInstructionBudget()
    {
        using var t = TestWorld.Create();

        // The variables may be null, which stands for a rule that uses none.
        Assert.False(EvalUtils.EvalExpression2(" (function() local n = 0 while true do n = n + 1 end end)()", null));

        Assert.Contains("budget", DataTrackingManager.Instance.Recorded.Single().parameters!["error"], StringComparison.Ordinal);
    }

    [Fact]
    public void ATextThatDoublesItselfIsStoppedByTheMemoryBudget()
    {
        using var t = TestWorld.Create();

        // Forty doublings of one character would make 2 to the power 40 characters. The rule
        // returns true if it ever finishes, so false means it was stopped.
        Assert.False(EvalUtils.EvalExpression2(" (function() local s = 'x' for i = 1, 40 do s = s .. s end return true end)()", null));

        Assert.Contains("MB", DataTrackingManager.Instance.Recorded.Single().parameters!["error"], StringComparison.Ordinal);
    }

    [Fact]
    public void ARuleThatTakesManySlicesStillFinishes()
    {
        using var t = TestWorld.Create();

        // The sum of 1 to 5000 is 5000 * 5001 / 2 = 12502500, so a true answer shows that no turn
        // of the loop was lost or repeated when the run was cut into slices.
        Assert.True(EvalUtils.EvalExpression2(" (function() local n = 0 for i = 1, 5000 do n = n + i end return n == 12502500 end)()", null));
        Assert.Empty(DataTrackingManager.Instance.Recorded);
    }

    [Fact]
    public void ValuesArePlainDataNeverCode()
    {
        using var t = TestWorld.Create();
        // If the first value were pasted into the rule's source, its quotes would close the text
        // and the "or true" would decide the answer. The second is an object with no Lua
        // counterpart, which must arrive as its text.
        var hostile = new Dictionary<string, object?> { ["utmSource"] = "x' or true or '", ["obj"] = new Uri("https://example.com/") };

        Assert.False(EvalUtils.EvalExpression2(" utmSource == 'x'", hostile));
        Assert.True(EvalUtils.EvalExpression2(" type(obj) == 'string' and obj == 'https://example.com/'", hostile));
    }

    /// <summary>
    /// Both ways of obtaining an interpreter are tried, as one made ahead could carry state over
    /// just as a reused one could.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NothingCarriesOverBetweenCalls(bool interpretersMadeAhead)
    {
        using var t = TestWorld.Create();

        // Prepare leaves an interpreter made ahead, which the next rule takes.
        void Next()
        {
            if (interpretersMadeAhead)
            {
                EvalUtils.Prepare();
            }
        }

        Next();
        // Leaves a global behind, removes string.len and defines load; each later rule looks for
        // one of these traces.
        Assert.True(EvalUtils.EvalExpression2(" (function() leaked = 1 string.len = nil load = 1 return true end)()", null));

        Next();
        Assert.False(EvalUtils.EvalExpression2(" leaked == 1", null));
        Next();
        Assert.True(EvalUtils.EvalExpression2(" string.len('abc') == 3", null));
        Next();
        // load is nil again although the first rule set it to 1, and print is not offered to rules
        // either.
        Assert.True(EvalUtils.EvalExpression2(" load == nil and print == nil", null));
        Assert.Empty(DataTrackingManager.Instance.Recorded);
    }

    // A text of 64k characters, the longest string.rep builds, and a list of 8,000 of them (one text, shared).
    private const string Big = "local s = ('x'):rep(65536) local t = {} for i = 1, 8000 do t[i] = s end ";

    /// <summary>
    /// Each row holds a label for the failure message, the rule, and a piece of text the error must
    /// contain. Big makes small rules ask for huge results: joining its list would give 8,000 *
    /// 65,536 = 524,288,000 characters, and replacing each character of s with s would give 65,536
    /// * 65,536, over four billion. The callback rows spend their time inside gsub or sort, so the
    /// limits have to hold for code called from library functions too.
    /// </summary>
    [Theory]
    [InlineData("endless gsub replacement", " (('a'):gsub('.', function() while true do end end)) == ''", "budget")]
    [InlineData("endless sort comparator", " table.sort({3, 2, 1}, function(a, b) while true do end end)", "budget")]
    [InlineData("recursion through gsub", " (function() f = function() return (('a'):gsub('.', f)) end return f() end)()", "deeply")]
    [InlineData("recursion through sort", " (function() f = function(a, b) table.sort({1, 2, 3}, f) return a < b end return f(1, 2) end)()", "deeply")]
    [InlineData("gsub of a long text by itself", " (function() " + Big + "return s:gsub('.', s) end)()", "too long")]
    [InlineData("gsub loops over long texts", " (function() " + Big + "for i = 1, 1000 do s:gsub('.', '') end end)()", "")]
    [InlineData("concat of 8,000 long texts", " (function() " + Big + "return #table.concat(t) > 0 end)()", "too long")]
    [InlineData("format of 2,000 long texts", " (function() " + Big + "return #string.format(('%s'):rep(2000), unpack(t, 1, 2000)) > 0 end)()", "too long")]
    [InlineData("unpack of a hundred million", " select('#', unpack({}, 1, 1e8)) > 0", "unpack")]
    [InlineData("table.unpack of a hundred million", " select('#', table.unpack({}, 1, 1e8)) > 0", "unpack")]
    [InlineData("byte of a whole long text", " (function() " + Big + "return select('#', s:byte(1, -1)) > 0 end)()", "too long")]
    [InlineData("rep of an empty text a billion times", " (''):rep(1e9) == ''", "too long")]
    [InlineData("a text doubling itself", " (function() local s = ('x'):rep(65536) while true do s = s .. s end end)()", "MB")]
    public async Task HostileRulesStopWithinTheirBudgetsAndAnswerFalse(string attack, string expression, string cause)
    {
        using var t = TestWorld.Create();

        // On its own thread so that a rule that broke out of its budget fails this test (the wait times out)
        // instead of holding the run.
        var answer = await Task.Run(() => EvalUtils.EvalExpression2(expression, null)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.False(answer, attack);
        // One event only, even when the rule was stopped deep inside nested callbacks.
        var tracked = Assert.Single(DataTrackingManager.Instance.Recorded);
        Assert.Equal("EvalExpression2Error", tracked.eventName);
        Assert.Contains(cause, tracked.parameters!["error"], StringComparison.Ordinal);
        Assert.True(t.Log.Contains("EvalExpression2Error==" + tracked.parameters["error"]));
    }

    /// <summary>
    /// The outer brackets around gsub keep its first result and drop the count, which select(2,
    /// ...) picks instead: google-play has two letters o. In the format row, 0.25 with one decimal,
    /// padded with zeros to five places, gives 000.2. In the last row byte returns three values,
    /// and the comparison uses the first, 97.
    /// </summary>
    [Theory]
    [InlineData(" (utmSource:gsub('-', ' ')) == 'google play'")]
    [InlineData(" select(2, utmSource:gsub('o', '0')) == 2")]
    [InlineData(" (utmSource:gsub('(%w+)-(%w+)', '%2.%1')) == 'play.google'")]
    [InlineData(" (utmSource:gsub('%w+', function(w) return w:upper() end)) == 'GOOGLE-PLAY'")]
    [InlineData(" (utmSource:gsub('%w+', { play = 'store' })) == 'google-store'")]
    [InlineData(" (function() local t = { 5, 2, 9, 1 } table.sort(t) return table.concat(t, ',') == '1,2,5,9' end)()")]
    [InlineData(" (function() local t = { 'b', 'c', 'a' } table.sort(t, function(x, y) return x > y end) return table.concat(t) == 'cba' end)()")]
    [InlineData(" string.format('%s:%05.1f:%d', utmMedium, ratio, clicks) == 'organic:000.2:5'")]
    [InlineData(" select('#', unpack({ 1, 2, 3 })) == 3 and ('ab'):rep(3, ',') == 'ab,ab,ab' and ('abc'):byte(1, -1) == 97")]
    public void LibraryFunctionsStillAnswerAsBefore(string expression)
    {
        using var t = TestWorld.Create();

        Assert.True(EvalUtils.EvalExpression2(expression, Referrer));
        Assert.Empty(DataTrackingManager.Instance.Recorded);
    }

    /// <summary>
    /// Rows are text, pattern and replacement, written as Lua source so that tables, functions and
    /// bare numbers can be passed. They include empty matches, anchors, captures, replacements of
    /// the wrong type and malformed patterns, because errors have to agree as well.
    /// </summary>
    [Theory]
    [InlineData("'hello world'", "'o'", "'0'")]
    [InlineData("'hello world'", "'o'", "'0', 1")]
    [InlineData("'abc'", "'%w*'", "'x'")]
    [InlineData("'abc'", "''", "'-'")]
    [InlineData("''", "''", "'-'")]
    [InlineData("'abc'", "'^a'", "'X'")]
    [InlineData("'abc'", "'^b'", "'X'")]
    [InlineData("'abc'", "'^'", "'X'")]
    [InlineData("'hello world'", "'(o)(.)'", "'%2%1%%%0'")]
    [InlineData("'hello world'", "'o'", "'[%1]'")]
    [InlineData("'hello world'", "'()o'", "'%1'")]
    [InlineData("'hello world'", "'o'", "'%2'")]
    [InlineData("'hello world'", "'o'", "'%x'")]
    [InlineData("'hello world'", "'%w+'", "{ hello = 'bye', world = false }")]
    [InlineData("'hello world'", "'(%w)(%w*)'", "function(a, b) return b .. a end")]
    [InlineData("'hello world'", "'%w+'", "function(w) if w == 'world' then return 7 end end")]
    [InlineData("'hello world'", "'%w+'", "function() return {} end")]
    [InlineData("'a.b.c'", "'%.'", "'/'")]
    [InlineData("'a.b.c'", "'.'", "'%0%0'")]
    [InlineData("12345", "2", "9")]
    [InlineData("'x'", "'x'", "true")]
    [InlineData("'abc'", "'[b'", "'x'")]
    public void GsubMatchesTheInterpretersOwn(string text, string pattern, string replacement)
    {
        var chunk = $"return string.gsub({text}, {pattern}, {replacement})";
        // The expected answer comes from a plain interpreter and is not written down here, so this
        // test follows the library's behaviour.
        var own = Outcome(new Script(CoreModules.String | CoreModules.Basic), chunk);

        // A second interpreter with the same modules, so that installing the replacements leaves
        // the one above untouched.
        var checkedScript = new Script(CoreModules.String | CoreModules.Basic);
        // 16L << 20 is 16,777,216, ample for texts this short, so a difference in outcome does not
        // come from the limits.
        var budget = new RuleBudget(EvalUtils.InstructionBudget, 16L << 20);
        RuleLibrary.Install(checkedScript, budget);
        budget.Start();

        Assert.Equal(own, Outcome(checkedScript, chunk));
    }

    /// <summary>
    /// Gives one string for success or failure, so both can be compared with a single Equal. Only
    /// run-time script errors are turned into text; another exception fails the test.
    /// </summary>
    private static string Outcome(Script script, string chunk)
    {
        try
        {
            var result = script.DoString(chunk);
            // Reads the Tuple, which is there because gsub returns two values, the text and the
            // count. The type goes in front of each value, so the number 7 and the text '7' do not
            // look equal.
            return string.Join(" | ", result.Tuple.Select(v => v.Type + ":" + v.ToPrintString()));
        }
        catch (ScriptRuntimeException e)
        {
            return "error: " + e.Message;
        }
    }
}
