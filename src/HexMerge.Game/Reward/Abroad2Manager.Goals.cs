using System.Globalization;
using HexMerge.Engine;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Platform;

namespace HexMerge.Game.Reward;

/// <summary>
/// Which withdrawal options a player may see: the countries where options paid out at once are closed,
/// the organic-install filter, and the next goal the claim windows show.
/// </summary>
public sealed partial class Abroad2Manager
{
    /// <summary>The settings value, and the platform's meta-data key, that mark a device as an organic install.</summary>
    public const string IsOrganicKey = "isOrganic";

    /// <summary>
    /// False when the game configuration closes auto options for the account's country and the option with
    /// this id pays out at once (<c>auto</c> 1); true otherwise, also when no option has this id.
    /// </summary>
    public bool canShowAutoCash(int cashID)
    {
        var closed = (GameConfigHelper.GetRemoteConfig<GameConfig>() ?? GameConfigHelper.GetConfig<GameConfig>()).getCloseAutoCash();
        if (string.IsNullOrWhiteSpace(closed))
        {
            return true;
        }

        var country = getLanguageNameByLanguage();
        var listed = closed.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Contains(country, StringComparer.OrdinalIgnoreCase);
        if (!listed || country.Length == 0)
        {
            return true;
        }

        // By id, not by position: the table need not be numbered from 1 without gaps.
        var option = cashPage.FirstOrDefault(o => o.cashId == cashID);
        return option is null || option.auto != 1;
    }

    /// <summary>
    /// True on an organic install: the platform says so ("isOrganic" in its meta-data), or, without that,
    /// the settings value "isOrganic" is 1.
    /// </summary>
    public static bool isOrganicDevice()
    {
        if (World.CurrentOrNull is not { } world)
        {
            return false;
        }

        if (PlatformSettings.For(world).MetaData.TryGetValue(IsOrganicKey, out var meta))
        {
            return int.TryParse(meta, NumberStyles.Integer, CultureInfo.InvariantCulture, out var flag) && flag == 1;
        }

        return world.Settings.GetInt(IsOrganicKey, 0) == 1;
    }

    /// <summary>
    /// The money goal of the claim window: the first money option, in table order, that has no open order,
    /// is not closed for the country and, on an organic install, is flagged for organic players; the last
    /// money option when none is left; 0 without money options.
    /// </summary>
    public double MoneyGoal()
    {
        if (cashMoneyPage.Count == 0)
        {
            return 0;
        }

        var organic = isOrganicDevice();
        var open = cashModels.Select(static o => o.cashId).ToHashSet();
        var next = cashMoneyPage.FirstOrDefault(o => !open.Contains(o.cashId) && canShowAutoCash(o.cashId) && (!organic || o.naturalOn != 0));
        return (next ?? cashMoneyPage[^1]).cashAmount;
    }

    /// <summary>The gold goal: the cost of the first gold option without an open order, else of the last; 0 without gold options.</summary>
    public double GoldGoal()
    {
        if (cashGoldPage.Count == 0)
        {
            return 0;
        }

        var open = cashModels.Select(static o => o.cashId).ToHashSet();
        var next = cashGoldPage.FirstOrDefault(o => !open.Contains(o.cashId)) ?? cashGoldPage[^1];
        return Math.Round(next.cost, parities ? 0 : 2, MidpointRounding.AwayFromZero);
    }
}
