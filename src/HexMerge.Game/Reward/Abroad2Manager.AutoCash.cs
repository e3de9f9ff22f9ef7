using HexMerge.Game.Config.Remote;

namespace HexMerge.Game.Reward;

/// <summary>Whether an automatically paid withdrawal option is offered in the account's country.</summary>
public sealed partial class Abroad2Manager
{
    /// <summary>
    /// False when the game configuration's "closeAutoCash" (comma-separated country codes) names the account's
    /// country and the option <paramref name="cashID"/> is paid automatically; true otherwise, and true for an
    /// id that matches no option.
    /// </summary>
    public bool canShowAutoCash(int cashID)
    {
        var closed = GameConfigHelper.GetConfig<GameConfig>().closeAutoCash;
        if (string.IsNullOrWhiteSpace(closed))
        {
            return true;
        }

        var option = cashPage.FirstOrDefault(o => o.cashId == cashID);
        if (option is null || option.auto != 1)
        {
            return true;
        }

        var country = getLanguageNameByLanguage();
        return !closed.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Contains(country, StringComparer.OrdinalIgnoreCase);
    }
}
