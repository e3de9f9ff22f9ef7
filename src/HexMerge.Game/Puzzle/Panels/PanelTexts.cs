using HexMerge.Engine.Logging;
using HexMerge.Game.Config;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>
/// The words of the puzzle's panels by text key. A key the text table cannot answer shows its English
/// words rather than a placeholder, so a panel never reads "String not found!".
/// </summary>
public static class PanelTexts
{
    public const string On = "kai";
    public const string Off = "guan";
    public const string SettingTitle = "setting_title";
    public const string Music = "setting_music";
    public const string Sound = "setting_sound";
    public const string Restart = "setting_restart";
    public const string GameOver = "game_over";
    public const string Continue = "continue";
    public const string NewGame = "new_game";
    public const string Best = "best_score";

    private const string NotFound = LanguageLocalizationManager.NotFound;

    private static readonly Dictionary<string, string> english = new(StringComparer.Ordinal)
    {
        [On] = "On",
        [Off] = "Off",
        [SettingTitle] = "Settings",
        [Music] = "Music",
        [Sound] = "Sound",
        [Restart] = "Restart",
        [GameOver] = "Game Over",
        [Continue] = "Continue",
        [NewGame] = "New Game",
        [Best] = "Best",
    };

    /// <summary>The localized words of the key.</summary>
    public static string Get(string key)
    {
        var text = Lookup(key);
        return string.IsNullOrEmpty(text) || text == NotFound ? english.GetValueOrDefault(key, key) : text;
    }

    private static string? Lookup(string key)
    {
        try
        {
            return LanguageLocalizationManager.GetString(key);
        }
        catch (Exception e)
        {
            Log.Exception(e, "panel text " + key);
            return null;
        }
    }
}
