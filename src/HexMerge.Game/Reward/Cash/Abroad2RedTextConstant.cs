using System.Globalization;
using HexMerge.Engine.Logging;

namespace HexMerge.Game.Reward.Cash;

/// <summary>
/// The emphasis markup of numbers inside step texts, the reference wording of the withdrawal steps (kept for
/// whoever writes the localized texts; the windows show the localized keys), and the one guarded way a step
/// text is filled in.
/// </summary>
public static class Abroad2RedTextConstant
{
    public const string constantPrefix = "<color=#F84904><size=50><b>";
    public const string constantSuffix = "</b></size></color>";

    // Reference wording of the steps: {0} hours, {1} videos, {2} amount.
    public const string Step0 = "订单已提交，请在{0}小时内观看{1}个视频激活{2}美元的提现订单";
    public const string Step1 = "订单已激活，将在{0}小时内审核，观看{1}个视频可快速审核，无需等待";
    public const string Step2 = "每天限100单，今日名额已发放完毕，{0}小时后重新开放，观看{1}个视频可增加一次提现名额";
    public const string Step3 = "已为你增加一次提现名额，请在{0}小时后查看审核结果";
    public const string Step4 = "检测到账号异常，审核未通过，观看{0}个视频即可修复，修复后发放奖励";
    public const string Failed = "任务未在规定时间内完成，请重新申请";

    /// <summary>A value as the step texts show it: coloured, larger and bold.</summary>
    public static string Emphasis(string value) => constantPrefix + value + constantSuffix;

    /// <summary>
    /// Fills <paramref name="text"/> with the emphasised arguments, with invariant number formatting. A
    /// translation with a broken placeholder must not take the window down: the raw text is shown instead.
    /// </summary>
    public static string Format(string text, params object[] args)
    {
        try
        {
            var shown = args.Select(a => (object)Emphasis(Convert.ToString(a, CultureInfo.InvariantCulture) ?? "")).ToArray();
            return string.Format(CultureInfo.InvariantCulture, text, shown);
        }
        catch (FormatException e)
        {
            Log.Warning("step text is not a valid format: " + e.Message);
            return text;
        }
    }
}
