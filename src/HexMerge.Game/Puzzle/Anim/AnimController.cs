using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Timing;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle.Anim;

/// <summary>
/// Plays sprite frames on an image: the appear animations of tiles, the goal and the level badge, and the
/// eat effect. The animations are sequences the caller hosts and waits for, because the element they animate
/// may still be inactive when they are asked for.
/// </summary>
public sealed class AnimController : Behaviour
{
    public const float TileAnimationSize = 0.55f;
    public const float TileFrameTime = 0.005f;
    public const float GoalAnimationSize = 1f;
    public const float GoalFrameTime = 0.03f;
    public const float LevelAnimationSize = 0.9f;
    public const float LevelFrameTime = 0.01f;
    public const float EatFrameTime = 0.005f;

    private Image? image;

    /// <summary>The image driven; its own image when not set.</summary>
    public Image? Image
    {
        get => image ??= GetComponent<Image>();
        set => image = value;
    }

    public Sprite? tileSprite { get; set; }

    public Sprite? goalSprite { get; set; }

    public Sprite? levelSprite { get; set; }

    public List<Sprite> animationSprites { get; set; } = new();

    public List<Sprite> eatSprites1 { get; set; } = new();

    public List<Sprite> eatSprites2 { get; set; } = new();

    public IEnumerator<Wait?> PlayTileAnimation() => PlayForward(TileAnimationSize, tileSprite, TileFrameTime);

    public IEnumerator<Wait?> PlayGoalAnimation() => PlayForward(GoalAnimationSize, goalSprite, GoalFrameTime);

    public IEnumerator<Wait?> PlayLevelUpAAnimation() => PlayForward(LevelAnimationSize, levelSprite, LevelFrameTime);

    /// <summary>
    /// The eat effect: the full set when <paramref name="isAll"/>, else the short one, then
    /// <paramref name="callback"/>. An effect whose image is switched off never calls back.
    /// </summary>
    public IEnumerator<Wait?> PlayEatThreeAnimation(bool isAll, Action? callback)
    {
        GameObject.SetActive(true);
        var frames = isAll ? eatSprites1 : eatSprites2;
        var target = Image;
        if (target is null || !target.GameObject.ActiveInHierarchy)
        {
            yield break;
        }

        foreach (var frame in frames.ToArray())
        {
            if (!target.IsAlive)
            {
                // The eaten tile went away with its effect: nothing is left to call back for.
                yield break;
            }

            target.Sprite = frame;
            yield return Wait.Seconds(EatFrameTime);
        }

        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "eat animation callback");
        }
    }

    private IEnumerator<Wait?> PlayForward(float size, Sprite? finalSprite, float frameTime)
    {
        GameObject.SetActive(true);
        var target = Image;
        if (target is null)
        {
            Log.Error("AnimController on '" + GameObject.Name + "' has no image");
            yield break;
        }

        var frames = animationSprites.ToArray();
        for (var i = 0; i < frames.Length && target.IsAlive; i++)
        {
            if (i == frames.Length - 1)
            {
                target.Sprite = finalSprite;
                target.SetNativeSize();
                Transform.LocalScale = Vector2.One;
            }
            else
            {
                target.Sprite = frames[i];
                target.SetNativeSize();
                Transform.LocalScale = new Vector2(size, size);
            }

            yield return Wait.Seconds(frameTime);
        }
    }
}
