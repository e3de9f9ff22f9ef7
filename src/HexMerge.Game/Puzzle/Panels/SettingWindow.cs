/*
 * Builds the settings panel hidden and runs its two switches, restart and close. Build lays out
 * the card, fills the window's fields and wires each button to its handler. A switch press writes
 * 0 or 1 to the world's settings, and ShowSwitch then redraws the row from the value read back, so
 * the store holds the state and the window keeps no copy. EnsureStarted must load the words for on
 * and off before any row is drawn, so Start, showAnim and both switch handlers call it first.
 */
using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>
/// The settings panel: the music and sound switches, whose states are stored, and a new game. Each switch
/// shows the stored state in its words and its icon.
/// </summary>
public sealed class SettingWindow : ScenePanel<SettingWindow>
{
    public Button? bgmBtn;
    public Button? soundBtn;
    public Button? resetBtn;
    public Button? closeBtn;
    public Label? bgmText;
    public Label? soundText;
    public Image? bgmImg;
    public Image? soundImg;

    /// <summary>Entry 0 for off, entry 1 for on.</summary>
    public Sprite?[] bgmImgs = new Sprite?[2];

    /// <summary>
    /// Same order as bgmImgs, since ShowSwitch indexes both arrays the same way.
    /// </summary>
    public Sprite?[] soundImgs = new Sprite?[2];

    /// <summary>The words for on and off.</summary>
    public string ktext = "";

    public string gtext = "";

    /// <summary>The switch faces, off then on, so the button's colour follows its state too.</summary>
    public Sprite?[] switchFaces = new Sprite?[2];

    /// <summary>
    /// Set once the words are loaded and both rows drawn, so the several callers of EnsureStarted
    /// repeat nothing.
    /// </summary>
    private bool _started;

    /// <summary>
    /// Read from the settings on each use, so a read just after a write gives the new state.
    /// </summary>
    private int bgmState => Stored(SoundManager.BgmStateKey);

    private int soundState => Stored(SoundManager.SoundStateKey);

    protected override void Start() => EnsureStarted();

    public void handleBgm()
    {
        EnsureStarted();
        SoundManager.Instance.PlaySound("button", false);
        var settings = World.Settings;
        // Only a stored 1 counts as on, as in Stored; an absent key or a value such as 2 takes the
        // other branch and becomes 1.
        if (settings.GetInt(SoundManager.BgmStateKey) == 1)
        {
            settings.SetInt(SoundManager.BgmStateKey, 0);
            SoundManager.Instance.PauseMusic();
        }
        else
        {
            settings.SetInt(SoundManager.BgmStateKey, 1);
            SoundManager.Instance.ResumeMusic();
        }

        // Must follow the write above, because bgmState is read from the settings as this call is
        // made.
        ShowSwitch(bgmText, bgmImg, bgmImgs, bgmBtn, bgmState);
    }

    public void handleSound()
    {
        EnsureStarted();

        // Heard only while sound is on: switching it on is a silent click.
        SoundManager.Instance.PlaySound("button", false);
        var settings = World.Settings;
        settings.SetInt(SoundManager.SoundStateKey, settings.GetInt(SoundManager.SoundStateKey) == 1 ? 0 : 1);
        ShowSwitch(soundText, soundImg, soundImgs, soundBtn, soundState);
    }

    public void handleReset()
    {
        SoundManager.Instance.PlaySound("button", false);
        GridController.Instance.resetGame();
        UIManager.Instance.hideSettingPanel();
    }

    public void handleClose()
    {
        SoundManager.Instance.PlaySound("button", false);
        UIManager.Instance.hideSettingPanel();
    }

    /// <summary>The switches show their stored states before the panel's first show.</summary>
    public override void showAnim()
    {
        EnsureStarted();
        base.showAnim();
    }

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        // The words are fetched once here and kept, so a later change of language does not reach
        // the switches of this window.
        _started = true;
        ktext = PanelTexts.Get(PanelTexts.On);
        gtext = PanelTexts.Get(PanelTexts.Off);
        ShowSwitch(bgmText, bgmImg, bgmImgs, bgmBtn, bgmState);
        ShowSwitch(soundText, soundImg, soundImgs, soundBtn, soundState);
    }

    /// <summary>
    /// Draws one row from its state: words, icon and button face. A null part is skipped, so a
    /// window with only some fields set still works.
    /// </summary>
    private void ShowSwitch(Label? text, Image? image, Sprite?[] sprites, Button? button, int state)
    {
        var on = state == 1;
        if (text is not null)
        {
            text.Text = on ? ktext : gtext;
        }

        if (image is not null && sprites.Length > 1)
        {
            image.Sprite = sprites[on ? 1 : 0];
        }

        // Without art both faces are null and the button keeps the flat green from SwitchRow in
        // either state; only the words then tell on from off.
        if (button?.Image is { } face && switchFaces[on ? 1 : 0] is { } sprite)
        {
            face.Sprite = sprite;
        }
    }

    /// <summary>A stored switch: 1 is on, anything else (absent included) is off.</summary>
    private int Stored(string key) => World.Settings.GetInt(key) == 1 ? 1 : 0;

    /// <summary>Builds the panel (hidden) under the parent.</summary>
    public static SettingWindow Build(Transform parent, PanelLook look)
    {
        var (root, anim) = PanelKit.Card(parent, "settingPanel", look, new Vector2(0, 60), new Vector2(820, 800));

        // The card is 800 high and centred on the content root, so y 400 puts the ribbon's middle
        // on its top edge.
        var ribbon = PanelKit.StyledImage(anim, "ribbon", look, ButtonStyle.Blue, new Vector2(560, 140), new Vector2(0, 400));
        PanelKit.Icon(ribbon.Transform, "icon", look, IconKind.Settings, new Vector2(76, 76), new Vector2(-190, 6));
        var title = PanelKit.Label(ribbon.Transform, "title", PanelTexts.Get(PanelTexts.SettingTitle), 60, new Vector2(40, 6), new Vector2(380, 86), Color.White);
        title.Shadow = new Color(0, 0, 0, 0.3f);

        var close = PanelKit.RoundButton(anim, "closeBtn", look, IconKind.Close, 110, new Vector2(370, 362), Color.FromHex("#FF6F7D"));

        var window = root.AddComponent<SettingWindow>();
        // Off then on, matching the index ShowSwitch uses: grey for 0, green for 1.
        window.switchFaces = [look.Button(ButtonStyle.Grey), look.Button(ButtonStyle.Green)];
        (window.bgmImg, window.bgmText, window.bgmBtn) = SwitchRow(anim, "bgm", look, PanelTexts.Get(PanelTexts.Music), new Vector2(0, 175));
        (window.soundImg, window.soundText, window.soundBtn) = SwitchRow(anim, "sound", look, PanelTexts.Get(PanelTexts.Sound), new Vector2(0, -5));
        window.bgmImgs = [look.Icon(IconKind.MusicOff), look.Icon(IconKind.Music)];
        window.soundImgs = [look.Icon(IconKind.SoundOff), look.Icon(IconKind.Sound)];

        var reset = PanelKit.TextButton(anim, "resetBtn", look, ButtonStyle.Orange, PanelTexts.Get(PanelTexts.Restart), new Vector2(580, 150), new Vector2(0, -220), IconKind.Refresh);

        // Without this the base showAnim returns at once and the panel appears with no animation.
        window.mAnimRoot = anim;
        window.resetBtn = reset;
        window.closeBtn = close;
        window.bgmBtn!.OnClick.AddListener(window.handleBgm);
        window.soundBtn!.OnClick.AddListener(window.handleSound);
        reset.OnClick.AddListener(window.handleReset);
        close.OnClick.AddListener(window.handleClose);
        root.SetActive(false);
        return window;
    }

    /// <summary>
    /// Makes one row and returns the parts that change with the state; the disc and caption stay as
    /// built.
    /// </summary>
    private static (Image Icon, Label Text, Button Button) SwitchRow(Transform parent, string name, PanelLook look, string caption, Vector2 at)
    {
        var row = PanelKit.Image(parent, name + "Row", look.Panel, new Vector2(680, 160), at, Color.FromHex("#ECE3FF"));

        // The switch glyphs are white: they sit on a purple disc.
        var disc = PanelKit.Image(row.Transform, name + "Disc", look.Circle, new Vector2(112, 112), new Vector2(-260, 0), Color.FromHex("#8E6CE0"));
        // Has no sprite yet; ShowSwitch sets it from the stored state.
        var icon = PanelKit.Image(disc.Transform, name + "Img", null, new Vector2(74, 74), new Vector2(0, 2));
        icon.PreserveAspect = true;
        var label = PanelKit.Label(row.Transform, name + "Caption", caption, 50, new Vector2(-70, 0), new Vector2(240, 70), PanelKit.Ink);
        label.Align = TextAlign.Left;
        // The caption starts empty because ShowSwitch writes the word for on or off into it.
        var button = PanelKit.TextButton(row.Transform, name + "Btn", look, ButtonStyle.Green, "", new Vector2(220, 110), new Vector2(200, 0));
        var text = button.GameObject.GetComponentInChildren<Label>()!;
        // TextButton sizes its text at 0.36 of the height, 39.6 for this 110 high button; 46 makes
        // the short words larger.
        text.FontSize = 46;
        return (icon, text, button);
    }
}
