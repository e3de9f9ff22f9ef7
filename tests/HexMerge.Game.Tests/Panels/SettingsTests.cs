/*
 * Tests the settings panel, its sound and music switches, and opening panels by name, in a
 * headless game with a recording audio backend. Most tests go through Start, which prepares clips
 * and stored switches before the game launches, and Open, which clicks the settings button.
 * Results are read from the panel texts, the stored settings and the list of played sounds.
 */
using HexMerge.Game.Puzzle;
using HexMerge.Game.Puzzle.Panels;
using HexMerge.Game.Tests.Support;

namespace HexMerge.Game.Tests.Panels;

public sealed class SettingsTests
{
    /// <summary>
    /// Stored switches are written before launch, because the game decides at start whether to play
    /// music. A null argument writes nothing, which stands for a fresh install where both switches
    /// read as off.
    /// </summary>
    private static HeadlessGame Start(RecordingAudio audio, int? bgm = null, int? sound = null) =>
        HeadlessGame.Start(audio: audio, before: w =>
        {
            SoundManager.Instance.AddSounds([RecordingAudio.Clip("button"), RecordingAudio.Clip("clear"), RecordingAudio.Clip("bgm", 2)]);
            if (bgm is { } b)
            {
                w.Settings.SetInt(SoundManager.BgmStateKey, b);
            }

            if (sound is { } s)
            {
                w.Settings.SetInt(SoundManager.SoundStateKey, s);
            }
        });

    /// <summary>
    /// Opens the panel by its real button, so it needs the grid to accept clicks, and fails at once
    /// if the panel did not appear.
    /// </summary>
    private static SettingWindow Open(HeadlessGame game)
    {
        game.ClickAndSettle(game.UI.settingBtn!);
        Assert.True(game.UI.isSettingPanelShown);
        return game.UI.settingWindow!;
    }

    [Fact]
    public void OnAFreshInstallNothingIsHeardUntilSoundIsSwitchedOnAndThatClickIsSilent()
    {
        var audio = new RecordingAudio();
        using var game = Start(audio);
        var window = Open(game);

        Assert.Equal("Off", window.soundText!.Text);
        Assert.Equal("Off", window.bgmText!.Text);
        Assert.Empty(audio.Played);

        // The click sound is decided by the state before the toggle. Switching on is therefore
        // silent, and the later click that switches off is heard.
        game.ClickAndSettle(window.soundBtn!);
        Assert.Equal(1, game.World.Settings.GetInt(SoundManager.SoundStateKey));
        Assert.Equal("On", window.soundText.Text);
        Assert.Empty(audio.Played);

        // From now on the switch's own click is heard; switching off stores 0.
        game.ClickAndSettle(window.soundBtn!);
        Assert.Equal(["button"], audio.Names);
        Assert.Equal(0, game.World.Settings.GetInt(SoundManager.SoundStateKey));
        Assert.Equal("Off", window.soundText.Text);
    }

    /// <summary>
    /// Switching off pauses the running voice and switching on resumes that same voice. The last
    /// check, a single "bgm" entry, would fail if the loop were started afresh.
    /// </summary>
    [Fact]
    public void TheMusicSwitchPausesAndResumesTheLoopAndTwoPressesRestoreTheStoredState()
    {
        var audio = new RecordingAudio();
        using var game = Start(audio, bgm: 1, sound: 1);
        var music = audio.Played.Single(p => p.Clip.Name == "bgm");
        Assert.True(music.Loop);
        Assert.False(music.Voice.Paused);

        var window = Open(game);
        Assert.Equal("On", window.bgmText!.Text);
        Assert.Equal("On", window.soundText!.Text);

        game.ClickAndSettle(window.bgmBtn!);
        Assert.Equal(0, game.World.Settings.GetInt(SoundManager.BgmStateKey));
        Assert.True(music.Voice.Paused);
        Assert.Equal("Off", window.bgmText.Text);

        game.ClickAndSettle(window.bgmBtn!);
        Assert.Equal(1, game.World.Settings.GetInt(SoundManager.BgmStateKey));
        Assert.False(music.Voice.Paused);
        Assert.Equal("On", window.bgmText.Text);
        Assert.Single(audio.Played, p => p.Clip.Name == "bgm");
    }

    /// <summary>
    /// With music stored off no voice exists yet, so switching on has to start the loop, not just
    /// resume it.
    /// </summary>
    [Fact]
    public void MusicStoredOffIsNotHeardAtStartAndStartsWhenSwitchedOn()
    {
        var audio = new RecordingAudio();
        using var game = Start(audio);
        Assert.DoesNotContain("bgm", audio.Names);
        Assert.False(SoundManager.Instance.isMusicPlaying);

        game.ClickAndSettle(Open(game).bgmBtn!);

        Assert.True(SoundManager.Instance.isMusicPlaying);
        Assert.Single(audio.Played, p => p.Clip.Name == "bgm" && p.Loop);
    }

    [Fact]
    public void TheSettingsPanelStartsANewGameAndOpensOnlyWhileTheButtonsWork()
    {
        var audio = new RecordingAudio();
        using var game = Start(audio);
        game.Place(("0,0,0", 3), ("1,0,-1", 4));

        // With canTriggerBtn off, showSettingPanel must do nothing even when called directly, not
        // only through a click.
        game.Grid.canTriggerBtn = false;
        game.UI.showSettingPanel();
        Assert.False(game.UI.isSettingPanelShown);
        game.Grid.canTriggerBtn = true;

        var window = Open(game);
        game.ClickAndSettle(window.resetBtn!);

        Assert.False(game.UI.isSettingPanelShown);
        // The reset removes the two placed tiles, closes the panel and deals new tiles for the
        // next game.
        Assert.Empty(game.Grid.tiles);
        Assert.NotEmpty(game.Grid.newTile);

        Open(game);
        game.ClickAndSettle(window.closeBtn!);
        Assert.False(game.UI.isSettingPanelShown);
    }

    /// <summary>
    /// A known class name opens its panel and returns true; an unknown one returns false.
    /// </summary>
    [Fact]
    public void PanelsOpenByClassName()
    {
        using var game = HeadlessGame.Start();

        Assert.True(game.UI.OpenPanelByName("SettingWindow"));
        Assert.True(game.UI.isSettingPanelShown);
        Assert.False(game.UI.OpenPanelByName("NoSuchWindow"));
        Assert.True(game.UI.OpenPanelByName("LoseWindow"));
        Assert.True(game.UI.isLosePanelShown);
        Assert.True(game.UI.OpenPanelByName("LevelUpgradeWindow"));
        Assert.True(game.UI.isUpgradePanelShown);
    }

    [Fact]
    public void EverySoundThePuzzleNamesPlays()
    {
        var audio = new RecordingAudio();
        // Only sound effects are switched on. Music stays off, since a started "bgm" would appear
        // in audio.Names and break the exact comparison below.
        using var game = HeadlessGame.Start(audio: audio, before: w => w.Settings.SetInt(SoundManager.SoundStateKey, 1));
        string[] names = ["button", "block_pick", "block_put", "block_back", "clear", "new", "level_lock", "drop", "level_up", "efx_combine_6"];

        foreach (var name in names)
        {
            SoundManager.Instance.PlaySound(name, false);
        }

        Assert.Equal(names, audio.Names);
        Assert.Empty(game.T.Log.Errors);
    }
}
