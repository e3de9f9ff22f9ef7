using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Ads;

namespace HexMerge.Game.Puzzle;

/// <summary>New game, continue after game over, and the two props paid for with a rewarded video.</summary>
public sealed partial class GridController
{
    public const string HammerPlacement = "prop_hammer";
    public const string ResetPlacement = "prop_reset";

    /// <summary>Tiles a continue clears.</summary>
    public const int ContinueClearCount = 10;

    public static readonly Color HammerIdleColor = Color.White;
    public static readonly Color HammerArmedColor = Color.FromHex("#FFD23F");

    public Button? hammerButton;
    public Button? resetPieceButton;

    /// <summary>True between the hammer's reward and the tap that chooses a tile.</summary>
    public bool isHammerArmed { get; private set; }

    /// <summary>Games continued since start (not stored).</summary>
    public int continueCount { get; private set; }

    // ---- New game ----

    /// <summary>Clears the board and the piece and starts over at goal stage 0; the level and the best score stay.</summary>
    public void resetGame()
    {
        SoundManager.Instance.PlaySound("clear", false);
        if (!canTriggerBtn)
        {
            return;
        }

        for (var i = tiles.Count - 1; i >= 0; i--)
        {
            var tile = tiles[i];
            slotOf(tile)?.clearSelf();
            tile.destroyByMove(true);
        }

        for (var i = newTile.Count - 1; i >= 0; i--)
        {
            newTile[i].destroyMySelf();
        }

        tiles.Clear();
        newTile.Clear();

        cubeLevel = 0;
        World.Settings.SetInt("cubeLevel", 0);
        resetGoal();
        StartSequence(createGoal());

        readTiles();
        setUpNewTile();

        setHammerColor(HammerIdleColor);
        currScore = 0;
        World.Settings.SetInt("currScore", 0);
        setLabel(currScoreText, currScore);
        canMoveNewTile = true;
    }

    // ---- Continue ----

    /// <summary>Clears ten tiles chosen at random and offers a new piece; free, at every game over.</summary>
    public void continueGame()
    {
        if (!canTriggerBtn)
        {
            return;
        }

        continueCount++;
        var random = World.Random["board"];

        // Never more than the board holds, so the draw always ends.
        var want = Math.Min(ContinueClearCount, tiles.Count(t => !t.isDestroy));
        var marked = 0;
        while (marked < want)
        {
            var tile = tiles[random.Next(tiles.Count)];
            if (!tile.isDestroy)
            {
                tile.isDestroy = true;
                marked++;
            }
        }

        for (var i = tiles.Count - 1; i >= 0; i--)
        {
            var tile = tiles[i];
            if (!tile.isDestroy)
            {
                continue;
            }

            slotOf(tile)?.clearSelf();
            tiles.RemoveAt(i);
            tile.destroyByMove(true);
        }

        for (var i = newTile.Count - 1; i >= 0; i--)
        {
            newTile[i].destroyMySelf();
        }

        readTiles();
        newTile.Clear();
        setUpNewTile();

        // The game over left the piece's gate shut since the last drop.
        canMoveNewTile = true;
    }

    // ---- Hammer ----

    /// <summary>The hammer button: after a rewarded video, the next tile tapped is removed.</summary>
    public void handleHammerBtn()
    {
        SoundManager.Instance.PlaySound("button", false);
        MoveManager.Instance.sleepTime = 0;
        if (!canTriggerBtn)
        {
            return;
        }

        canMoveNewTile = false;
        if (tiles.Count == 0)
        {
            // Nothing to hit: no video is asked for.
            canMoveNewTile = true;
            return;
        }

        canTriggerBtn = false;
        if (!askPropVideo(HammerPlacement, armHammer))
        {
            canMoveNewTile = true;
            canTriggerBtn = true;
        }
    }

    /// <summary>The hammer's reward: every board tile shows its blinking overlay until one is tapped.</summary>
    public void armHammer()
    {
        var move = MoveManager.Instance;
        move.canCountTime = false;
        stopGuideAnim();
        isHammerArmed = true;
        setHammerColor(HammerArmedColor);
        foreach (var tile in tiles)
        {
            tile.showHammer(true);
        }
    }

    /// <summary>Removes the tapped tile and leaves the armed state.</summary>
    public void handleHammer(Tile tile)
    {
        if (!isHammerArmed)
        {
            return;
        }

        SoundManager.Instance.PlaySound("clear", false);
        tiles.Remove(tile);
        slotOf(tile)?.clearSelf();
        readTiles();
        foreach (var t in tiles)
        {
            t.showHammer(false);
        }

        tile.showHammer(false);
        tile.destroyByMove(true);

        isHammerArmed = false;
        setHammerColor(HammerIdleColor);
        canMoveNewTile = true;
        var move = MoveManager.Instance;
        move.sleepTime = 0;
        move.canCountTime = true;
        canTriggerBtn = true;
    }

    // ---- Reset prop ----

    /// <summary>The reset-piece button: after a rewarded video, the piece is replaced by a fresh one.</summary>
    public void handleResetNewTile()
    {
        if (!canTriggerBtn)
        {
            return;
        }

        SoundManager.Instance.PlaySound("button", false);
        MoveManager.Instance.sleepTime = 0;
        if (!askPropVideo(ResetPlacement, replacePiece))
        {
            canMoveNewTile = true;
            canTriggerBtn = true;
        }
    }

    /// <summary>The reset prop's reward: the piece goes and a new one is drawn.</summary>
    public void replacePiece()
    {
        for (var i = newTile.Count - 1; i >= 0; i--)
        {
            newTile[i].destroyMySelf();
        }

        newTile.Clear();
        setUpNewTile();
    }

    // ---- Helpers ----

    /// <summary>
    /// Asks for a prop's rewarded video. The reward runs <paramref name="onReward"/>; a video that ends
    /// without paying leaves the game as it was, with the piece and the buttons free again, so a closed
    /// video can never leave the board locked.
    /// </summary>
    private bool askPropVideo(string placement, Action onReward)
    {
        var ads = PuzzleADManager.Instance;
        if (ads is null)
        {
            return false;
        }

        EnsureAdSource();
        return ads.ShowRewardVideo(placement, () => runGuarded(onReward, placement), true, reopenAfterUnpaidVideo);
    }

    private void reopenAfterUnpaidVideo()
    {
        Log.Info("prop video closed without its reward; the board is open again");
        canMoveNewTile = true;
        canTriggerBtn = true;
    }

    private static void runGuarded(Action action, string placement)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "prop reward " + placement);
        }
    }

    /// <summary>
    /// Until the start-up sequence hands the ad manager its configured sources, the props are served by the
    /// debug source, which pays at once.
    /// </summary>
    private static void EnsureAdSource()
    {
        var ads = AdManager.Instance;
        if (ads is not null && ads.adAdapterInstance is null)
        {
            ads.InitAd(AdConstant.DebugAdConfigs(), null);
        }
    }

    private void setHammerColor(Color color)
    {
        if (hammer is not null)
        {
            hammer.Color = color;
        }

        // While armed the button breathes, so the player sees what the board is waiting for.
        if (hammerButton is { } button)
        {
            World.Tweens.KillTarget(button.Transform);
            button.Transform.LocalScale = Vector2.One;
            if (color == HammerArmedColor)
            {
                button.Transform.ScaleTo(1.08f, 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    /// <summary>The slot a board tile occupies: the one it knows, or the one at its coordinates.</summary>
    private TileArea? slotOf(Tile tile) => tile.area ?? findArea(tile.x, tile.y, tile.z);
}
