using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>
/// The game screen's buttons: the two props beside the piece (hammer on the left, a fresh piece on the
/// right) and the settings button in the bottom corner.
/// </summary>
public static class GameButtons
{
    public static readonly Vector2 HammerAt = new(-372, -590);
    public static readonly Vector2 ResetPieceAt = new(372, -590);
    public static readonly Vector2 SettingsAt = new(450, -858);

    public const float PropSide = 164;

    public static void Build(Transform hud, PanelLook look, GridController grid)
    {
        var hammer = PanelKit.IconButton(hud, "hammerBtn", look, ButtonStyle.Blue, IconKind.Hammer, PropSide, HammerAt);
        grid.hammer = hammer.Transform.Find("icon")?.GameObject.GetComponent<Image>();
        grid.hammerButton = hammer;
        hammer.OnClick.AddListener(() => GridController.Instance.handleHammerBtn());

        var reset = PanelKit.IconButton(hud, "resetPieceBtn", look, ButtonStyle.Green, IconKind.Refresh, PropSide, ResetPieceAt);
        grid.resetPieceButton = reset;
        reset.OnClick.AddListener(() => GridController.Instance.handleResetNewTile());

        var settings = PanelKit.RoundButton(hud, "settingBtn", look, IconKind.Settings, 112, SettingsAt, Color.FromHex("#7C5CD6"));
        UIManager.Instance.settingBtn = settings;
        settings.OnClick.AddListener(() => UIManager.Instance.showSettingPanel());
        Ads.BannerBandLift.Attach(settings.GameObject, SettingsAt.Y - 56);

        // A small play badge on each prop says it is paid for with a video.
        foreach (var button in new[] { hammer, reset })
        {
            var badge = PanelKit.Image(button.Transform, "videoBadge", look.Circle, new Vector2(54, 54), new Vector2(PropSide / 2 - 14, PropSide / 2 - 14), Color.FromHex("#FF5A6E"));
            PanelKit.Label(badge.Transform, "play", "\u25B6", 28, new Vector2(2, 0), new Vector2(40, 40), Color.White);
        }
    }
}
