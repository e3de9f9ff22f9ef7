using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Game.Net;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Reward.Windows;

/// <summary>
/// Opens a window named on the command line through the window manager, once the reward login and the
/// tables are in (every economy window reads them). A claim window with no offer pending asks the server
/// for one the way play does, so it opens with the server's own amount. A name the game has no window
/// for, and a login that is slow to come, each get one clear log line.
/// </summary>
public sealed class OpenAtStart : Behaviour
{
    /// <summary>World seconds to wait for the login before saying it has not come.</summary>
    public const double LoginPatience = 5;

    private string _name = "";
    private Type? _type;
    private double _waited;
    private bool _toldSlow;

    /// <summary>The window opened, or the name given up on.</summary>
    public bool Done { get; private set; }

    /// <summary>Starts waiting to open <paramref name="className"/>; false (with the line logged) when the game has no such window.</summary>
    public static bool Schedule(World world, string className)
    {
        var type = GameUIManager.FindWindowType(className);
        if (type is null)
        {
            world.Logger.Error($"--open {className}: the game has no panel or window of that name");
            return false;
        }

        var go = new GameObject(world, nameof(OpenAtStart)) { Persistent = true };
        var opener = go.AddComponent<OpenAtStart>();
        opener._name = className;
        opener._type = type;
        return true;
    }

    protected override void Update()
    {
        if (Done || _type is null)
        {
            return;
        }

        var manager = Abroad2Manager.Current;
        if (manager is not { isLoginSuccess: true, isInitModels: true })
        {
            _waited += World.Time.DeltaTime;
            if (!_toldSlow && _waited >= LoginPatience)
            {
                _toldSlow = true;
                Log.Warning($"--open {_name}: the reward server login has not come after {LoginPatience:0} s; the window opens once it does");
            }

            return;
        }

        Done = true;
        if (_type == typeof(Abroad2GetMoneyWindow) && manager.unclaimedRewardNum <= 0)
        {
            Log.Info($"--open {_name}: asking the server for a level-pass offer");
            manager.sendGamePass();
            return;
        }

        if (_type == typeof(Abroad2GetCoinWindow) && manager.unclaimedRewardNum <= 0)
        {
            Log.Info($"--open {_name}: spinning the wheel for a gold offer");
            new CGTurnTable().SendBMessage(CGBase.DefaultTimeout).AddBMessageEvent(reply => OfferFromWheel(manager, reply));
            return;
        }

        Open();
    }

    // The wheel's prize as the wheel gives it: gold opens the gold window, money the money window.
    private void OfferFromWheel(Abroad2Manager manager, GCBase message)
    {
        if (message is not GCTurnTable spin || spin.bonusType is not (1 or 2))
        {
            Log.Warning($"--open {_name}: the wheel gave no prize");
            return;
        }

        manager.surplusTurntableNum = spin.surplusTurntableNum;
        manager.unclaimedRewardNum = spin.bonusNum;
        manager.currType = RewardType.Turntable;
        if (spin.bonusType == 2)
        {
            Open();
        }
        else
        {
            Log.Info($"--open {_name}: the wheel gave money; showing the money window");
            GameUIManager.GetInstance().OpenUI<Abroad2GetMoneyWindow>();
        }
    }

    private void Open()
    {
        if (GameUIManager.GetInstance().OpenUI(_type!) is null)
        {
            Log.Error($"--open {_name}: the window could not be opened");
        }
    }
}
