using System.Globalization;
using HexMerge.Game.Net;

namespace HexMerge.Game.Features.Phone;

/// <summary>What the phone window shows of the server's progress record and the campaign template.</summary>
public sealed record PhoneSteps(int StepId, int MaxGoalNum, int MaxAdNum, int SurplusAd, int State)
{
    public const int Completed = 3;

    public static PhoneSteps Of(LoopDownModel? record, PhoneModel? template)
    {
        var step = record?.id ?? 0;
        var ads = template?.ad is { } list && step >= 0 && step < list.Count ? list[step] : 0;
        return new PhoneSteps(step, template?.level ?? 0, ads, record?.ad ?? 0, record?.type ?? 0);
    }

    public bool IsCompleted => State == Completed;

    /// <summary>Videos watched in this step; a step without an ad goal counts none.</summary>
    public int Watched => MaxAdNum > 0 ? Math.Clamp(MaxAdNum - SurplusAd, 0, MaxAdNum) : 0;

    /// <summary>The bar of the step's videos: full when the template gives the step no ad goal.</summary>
    public float AdFill => MaxAdNum > 0 ? Watched / (float)MaxAdNum : 1f;

    public string AdText => Watched.ToString(CultureInfo.InvariantCulture) + "/" + MaxAdNum.ToString(CultureInfo.InvariantCulture);

    /// <summary>The next button may act: no videos left and, in the first step, the level goal reached.</summary>
    public bool CanNext(int level) => SurplusAd == 0 && (StepId != 0 || level >= MaxGoalNum);

    /// <summary>The first step's next opens the address form; every other (and the completed campaign) asks the server.</summary>
    public bool OpensOrderForm => !IsCompleted && StepId == 0;

    /// <summary>The localized key of the next button's caption.</summary>
    public string NextKey => IsCompleted ? "abroad10" : StepId switch
    {
        0 => "abroad9",
        2 => "abroad11",
        _ => "abroad10",
    };
}
