using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Game.Ads;
using HexMerge.Game.Config.Remote;
using HexMerge.Game.Tracking;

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
    /// Sends one milestone event when the configuration in force switches milestones on; with
    /// <paramref name="isNew"/> at most once per device (the settings key of the event's name holds 1 once sent).
    /// </summary>
    public static void trackMLP(MLPKEY eventKey, bool isNew, Dictionary<string, string>? parameters = null)
    {
        try
        {
            var name = eventKey.ToString();
            if (!GameConfigHelper.GetConfig<GameConfig>().OpenMLP)
            {
                return;
            }

            if (isNew)
            {
                var settings = World.Current.Settings;
                if (settings.GetInt(name, 0) == 1)
                {
                    return;
                }

                settings.SetInt(name, 1);
            }

            DataTrackingManager.Instance.trackEvent(name, parameters);
        }
        catch (Exception e)
        {
            Log.Exception(e, "=========trackMLPError============");
        }
    }

    /// <summary>Asks the ad manager to preload whatever is not ready; a failure is logged and passed on.</summary>
    public static void preloadAD()
    {
        try
        {
            AdManager.Instance.preloadADIngoreReady();
        }
        catch (Exception e)
        {
            Log.Exception(e, "==preloadADIngoreReady===Error");
            throw;
        }
    }
}
