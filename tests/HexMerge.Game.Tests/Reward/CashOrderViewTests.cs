/*
 * Tests the view computed from a cash order and its template, without building any window.
 * CashOrderView.Of picks the shape, texts and progress, and Next then decides what the button
 * does, given whether the countdown has run out. An order's id is used as its step, an index into
 * the template's ad and time arrays.
 */
using HexMerge.Game.Net;
using HexMerge.Game.Reward.Cash;

namespace HexMerge.Game.Tests.Reward;

public sealed class CashOrderViewTests
{
    /// <summary>
    /// ad holds the videos each step asks for and time its wait in milliseconds, both by step
    /// index.
    /// </summary>
    private static readonly LoopModel Template = new() { cashId = 2, ad = [5, 3, 3, 0, 5], time = [7_200_000, 5_400_000, 3_599_999, 86_400_000, 0] };

    /// <summary>
    /// Part hours are cut off, not rounded: 5,400,000 ms is an hour and a half and shows 1, and
    /// 3,599,999 ms shows 0.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(3, 24)]
    [InlineData(4, 0)]
    public void AStepShowsTheWholeHoursOfItsTime(int step, int hours) =>
        Assert.Equal(hours, CashOrderView.Of(new LoopDownModel { cashId = 2, id = step, ad = 1, st = 1 }, Template).MaxTime);

    // step, videos left, countdown shown, countdown over -> what the next button does
    [Theory]
    [InlineData(2, 3, true, false, CashNextAction.NotDone)]
    [InlineData(2, 3, true, true, CashNextAction.Advance)]
    [InlineData(2, 0, true, false, CashNextAction.Advance)]
    [InlineData(0, 2, false, true, CashNextAction.NotDone)]
    [InlineData(3, 0, true, false, CashNextAction.WaitCountdown)]
    [InlineData(3, 0, false, false, CashNextAction.Advance)]
    [InlineData(4, 1, false, true, CashNextAction.NotDone)]
    public void TheNextButtonFollowsTheServersStepDoneRule(int step, int left, bool timed, bool over, CashNextAction expected) =>
        Assert.Equal(expected, CashOrderView.Of(new LoopDownModel { cashId = 2, id = step, ad = left, st = timed ? 1 : 0 }, Template).Next(over));

    [Fact]
    public void OrdersWithoutAStepToShowShowNoBarAndNoStepText()
    {
        var accepted = CashOrderView.Of(new LoopDownModel { cashId = 2, id = 4, type = 4 }, Template);
        Assert.Equal((CashOrderShape.Accepted, "abroad59", false, CashNextAction.None), (accepted.Shape, accepted.TextKey, accepted.ShowBar, accepted.Next(true)));

        // Neither order has a step to describe: the first has no template, and the second is at
        // step 7 where the template ends at 4. Both must give a plain view instead of an index
        // error.
        foreach (var view in new[]
        {
            CashOrderView.Of(new LoopDownModel { cashId = 9, id = 0 }, null),
            CashOrderView.Of(new LoopDownModel { cashId = 2, id = 7, ad = 1 }, Template),
        })
        {
            Assert.Equal((CashOrderShape.Plain, null, false, CashNextAction.None), (view.Shape, view.TextKey, view.ShowBar, view.Next(true)));
        }

        // Type 2 marks a failed order, which offers a new application whatever its step or
        // countdown.
        var failed = CashOrderView.Of(new LoopDownModel { cashId = 2, id = 0, type = 2 }, Template);
        Assert.Equal((CashOrderShape.Failed, "abroad28", CashNextAction.ApplyAgain), (failed.Shape, failed.ButtonKey, failed.Next(false)));
    }

    [Fact]
    public void StepTextsAreEmphasisedWithInvariantNumbersAndABrokenTextShowsAsItIs()
    {
        // Step 0 asks for 5 videos and 3 are left, so 2 are done: 2/5, a fill of 0.4.
        var view = CashOrderView.Of(new LoopDownModel { cashId = 2, id = 0, ad = 3, st = 1 }, Template);
        Assert.Equal(("2/5", 0.4f), (view.BarText, view.BarFill));
        // Argument 0 is the hours, 1 the videos asked for and 2 the amount, so a translated text
        // may use them in its own order.
        var text = Abroad2RedTextConstant.Format("{1} videos, {0} h, {2}", view.TextArgs("$50"));
        Assert.Equal(Abroad2RedTextConstant.Emphasis("5") + " videos, " + Abroad2RedTextConstant.Emphasis("2") + " h, " + Abroad2RedTextConstant.Emphasis("$50"), text);
        // string.Format would throw on this text; the wrapper returns it unchanged.
        Assert.Equal("broken {3} {x", Abroad2RedTextConstant.Format("broken {3} {x", 1));
    }
}
