/*
 * Checks how the start page shares the screen with the board, and when its phone entry is shown.
 * The first test lays the page over a running headless game and raycasts at the slots, the birth
 * point and the wheel to see who would receive a tap. The second logs in through the fixture with
 * different stored end days.
 */
using HexMerge.Engine.Scene;
using HexMerge.Game.Reward;
using HexMerge.Game.Reward.Windows;
using HexMerge.Game.Tests.Reward;
using HexMerge.Game.Tests.Support;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Tests.Economy;

public sealed class StartPageTests
{
    [Fact]
    public void TheStartPageNeverTakesAPointerMeantForTheBoardOrThePiece()
    {
        using var game = HeadlessGame.Start();
        RewardTemplates.Register(game.World);
        ResourcesMgr.GetInstance().SetLoadExtraPath("UI/");
        var page = GameUIManager.GetInstance().OpenUI<Abroad2AutoWindow>()!;
        game.T.Tick();

        // Walks up from the hit object to the page's root. A ray that hits nothing gives null and
        // counts as not on the page.
        bool OnPage(Transform? t)
        {
            for (; t is not null; t = t.Parent)
            {
                if (ReferenceEquals(t.GameObject, page.mPanelRoot))
                {
                    return true;
                }
            }

            return false;
        }

        foreach (var slot in game.Grid.floorTiles)
        {
            Assert.False(OnPage(game.World.Pointer.Raycast(slot.Transform.Position)?.Transform), $"the start page covers {slot}");
        }

        Assert.False(OnPage(game.World.Pointer.Raycast(game.BirthPoint)?.Transform));

        // A drop on the slot nearest the wheel's corner lands.
        var corner = game.Grid.floorTiles.MinBy(s => (s.Transform.Position - Abroad2AutoCtrl.WheelAt).LengthSquared())!;
        var at = $"{corner.x},{corner.y},{corner.z}";
        game.DropSingle(value: 0, at: at);
        // A piece of value 0 shows the number 2.
        Assert.Equal("2", game.TileAt(at)!.number);

        // The page belongs to the game screen: a puzzle panel covers it and takes the taps on its entries.
        var wheel = ((Abroad2AutoCtrl)page.mCtrlBase!).wheelBtn!.Transform.Position;
        Assert.True(OnPage(game.World.Pointer.Raycast(wheel)?.Transform));
        Assert.True(game.UI.OpenPanelByName("LoseWindow"));
        game.T.RunFor(0.5);
        Assert.False(OnPage(game.World.Pointer.Raycast(wheel)?.Transform));
    }

    [Theory]
    [InlineData("20261231", true)]
    [InlineData("20261220", false)]
    [InlineData("soon", false)]
    public void ThePhoneEntryShowsUntilTheStoredEndDayAndHidesWhenThatDayCannotBeRead(string stored, bool shown)
    {
        using var f = new RewardFixture();
        // Stored before the login, because the page decides on the entry when it opens.
        f.T.World.Settings.SetString(Abroad2Manager.NewUserPhoneTimeKey, stored);
        f.LogIn();

        var ctrl = (Abroad2AutoCtrl)GameUIManager.GetInstance().GetUI<Abroad2AutoWindow>()!.mCtrlBase!;
        Assert.Equal(shown, ctrl.phonePlane!.ActiveSelf);
        // An unreadable day hides the entry and logs its key; a day that has merely passed hides
        // it silently.
        Assert.Equal(stored == "soon", f.T.Log.Contains("NEW_USER_PHONE_TIME"));
    }
}
