using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.Tweens;
using HexMerge.Game.Puzzle.Anim;
using HexMerge.Game.Puzzle.EndGame;

namespace HexMerge.Game.Puzzle;

public sealed partial class Tile
{
    /// <summary>How long the removal lasts when the tile has no frames to play.</summary>
    public const float RemoveSeconds = 0.12f;

    /// <summary>
    /// Removes the tile: marked, number cleared, and either gone at once or after its frame animation.
    /// The caller has already taken it off the board lists.
    /// </summary>
    public void destroyByMove(bool play)
    {
        isDestroy = true;
        if (text is not null)
        {
            text.Text = "";
        }

        if (!play || !GameObject.ActiveInHierarchy)
        {
            GameObject.Destroy();
            return;
        }

        numBlock?.GameObject.SetActive(false);
        StartSequence(removeAnimation());
    }

    /// <summary>Removes the tile at once.</summary>
    public void destroyMySelf()
    {
        isDestroy = true;
        GameObject.SetActive(false);
        GameObject.Destroy();
    }

    /// <summary>A tap on the hammer overlay: this is the tile the hammer removes.</summary>
    public void clickHammer()
    {
        SoundManager.Instance.PlaySound("button", false);
        GridController.Instance.handleHammer(this);
    }

    /// <summary>Shows or hides the hammer overlay; shown, it blinks until hidden.</summary>
    public void showHammer(bool show)
    {
        if (hammer is null)
        {
            return;
        }

        World.Tweens.KillTarget(hammer);
        hammer.RaycastTarget = show;
        hammer.GameObject.SetActive(show);
        if (!show)
        {
            return;
        }

        _ = hammer.GetComponent<HammerTap>() ?? hammer.AddComponent<HammerTap>();
        hammer.Color = hammer.Color.WithAlpha(1f);
        World.Tweens.Sequence()
            .Append(hammer.FadeTo(0.3f, 0.5f))
            .Append(hammer.FadeTo(1f, 0.5f))
            .AppendInterval(0.5f)
            .SetLoops(-1)
            .SetTarget(hammer);
    }

    private IEnumerator<Wait?> removeAnimation()
    {
        var anim = GetComponent<AnimController>();
        if (anim is not null && anim.animationSprites.Count > 0)
        {
            anim.tileSprite ??= image?.Sprite;
            yield return Wait.Until(StartSequence(anim.PlayTileAnimation()));
        }
        else
        {
            Transform.ScaleTo(Vector2.Zero, RemoveSeconds).SetEase(Ease.InBack);
            yield return Wait.Seconds(RemoveSeconds);
        }

        GameObject.Destroy();
    }
}
