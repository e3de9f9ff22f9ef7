namespace HexMerge.Game.Config;

/// <summary>The milestone events, named as they are sent.</summary>
public enum MLPKEY
{
    mlp_new_user_Reg,
    mlp_new_user_home_show_first,
    mlp_new_user_start_game_first,
    mlp_new_user_red_cash_dialog_first_show,
    mlp_new_user_red_cash_dialog_first_open,
    mlp_new_user_red_cash_dialog_first_close,
    mlp_red_cash_dialog_show,
    mlp_red_cash_dialog_open,
    mlp_red_rv_show,
    mlp_red_cash_close,
    mlp_new_user_clear_1,
    mlp_new_user_clear_5,
    mlp_new_user_clear_10,
    mlp_new_user_clear_15,
    mlp_new_user_clear_20,
    mlp_new_user_clear_30,
    mlp_new_user_clear_50,
    mlp_new_user_clear_100,
    mlp_game_over,
    mlp_game_start,
    mlp_home_sound,
    mlp_home_nusic,
    mlp_home_click,
}

/// <summary>Game-wide settings and the milestone events.</summary>
public static class GlobalSetting
{
    /// <summary>
    /// Sends one milestone event. Milestones stay off until a configuration switches them on, and none is
    /// loaded yet, so nothing is sent.
    /// </summary>
    public static void trackMLP(MLPKEY eventKey, bool isNew, Dictionary<string, string>? parameters = null) =>
        _ = (eventKey, isNew, parameters);
}
