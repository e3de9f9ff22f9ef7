using System.Globalization;
using HexMerge.Game.Net;

namespace HexMerge.Game.Reward.Cash;

/// <summary>What the progress window shows for an order.</summary>
public enum CashOrderShape
{
    /// <summary>A step of the template (0 to 4) with its text and button.</summary>
    Step,

    /// <summary>The order failed; the button applies again.</summary>
    Failed,

    /// <summary>Accepted for payment: the paid text, nothing to press.</summary>
    Accepted,

    /// <summary>An open order without a template step to show: the amount only.</summary>
    Plain,
}

/// <summary>What the next button does when pressed.</summary>
public enum CashNextAction
{
    None,

    /// <summary>Ask the server for the next step.</summary>
    Advance,

    /// <summary>Drop the failed order and enter the account again.</summary>
    ApplyAgain,

    /// <summary>Toast "abroad2": the step is not done yet.</summary>
    NotDone,

    /// <summary>Toast "abroad3": the review step's time is still running.</summary>
    WaitCountdown,
}

/// <summary>
/// The progress window's reading of an order and its option's step template. Built from data only, so the
/// window and the tests read the same rules; the next-step rule is the server's step-done rule, so the
/// button never sends a request the server would refuse.
/// </summary>
public sealed record CashOrderView(
    CashOrderShape Shape, int StepId, int MaxAdNum, int MaxTime, int SurplusAd, bool ShowBar, bool ShowCountdown,
    string? TextKey, string? ButtonKey)
{
    public const int StepCount = 5;

    private static readonly string[] StepTexts = ["abroad19", "abroad20", "abroad21", "abroad22", "abroad23"];
    private static readonly string[] StepButtons = ["abroad10", "abroad25", "abroad11", "abroad26", "abroad27"];

    /// <summary>Videos watched of this step, for the bar: 0 to <see cref="MaxAdNum"/>.</summary>
    public int Watched => Math.Clamp(MaxAdNum - SurplusAd, 0, MaxAdNum);

    public float BarFill => MaxAdNum <= 0 ? 0 : Watched / (float)MaxAdNum;

    public string BarText => Watched.ToString(CultureInfo.InvariantCulture) + "/" + MaxAdNum.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole hours of a step time in milliseconds.</summary>
    public static int Hours(long milliseconds) => (int)(Math.Max(0, milliseconds) / 3_600_000);

    public static CashOrderView Of(LoopDownModel order, LoopModel? model)
    {
        if (order.type == 4)
        {
            return new CashOrderView(CashOrderShape.Accepted, order.id, 0, 0, 0, false, false, "abroad59", null);
        }

        if (order.type == 2)
        {
            return new CashOrderView(CashOrderShape.Failed, order.id, 0, 0, order.ad, false, false, "abroad24", "abroad28");
        }

        var ads = model?.ad;
        var times = model?.time;
        var step = order.id;
        if (ads is null || step < 0 || step >= ads.Count || step >= StepCount)
        {
            return new CashOrderView(CashOrderShape.Plain, step, 0, 0, order.ad, false, order.st != 0, null, null);
        }

        var maxAd = Math.Max(0, ads[step]);
        var hours = times is not null && step < times.Count ? Hours(times[step]) : 0;
        return new CashOrderView(CashOrderShape.Step, step, maxAd, hours, order.ad, maxAd != 0, order.st != 0, StepTexts[step], StepButtons[step]);
    }

    /// <summary>
    /// The server's rule: a step is done when its videos are watched, or its time has run out; a step that
    /// asks for neither is done at once, and a step with time but no videos waits for its time.
    /// </summary>
    public bool StepDone(bool countdownOver)
    {
        var needsAds = MaxAdNum > 0;
        return (needsAds && SurplusAd <= 0) || (ShowCountdown && countdownOver) || (!needsAds && !ShowCountdown);
    }

    public CashNextAction Next(bool countdownOver) => Shape switch
    {
        CashOrderShape.Failed => CashNextAction.ApplyAgain,
        CashOrderShape.Step when StepDone(countdownOver) => CashNextAction.Advance,
        CashOrderShape.Step when StepId == 3 && MaxAdNum == 0 => CashNextAction.WaitCountdown,
        CashOrderShape.Step => CashNextAction.NotDone,
        _ => CashNextAction.None,
    };

    /// <summary>The step text's arguments: hours, videos, and for step 0 the amount.</summary>
    public object[] TextArgs(string amount) => StepId switch
    {
        0 => [MaxTime, MaxAdNum, amount],
        1 or 2 => [MaxTime, MaxAdNum],
        3 => [MaxTime],
        _ => [MaxAdNum],
    };
}
