using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Game.UI.Singleton;

namespace HexMerge.Game.Puzzle.Panels;

/// <summary>
/// A panel built once into the scene and shown by turning it on: its content sits under one root that
/// springs up from nothing each time the panel shows.
/// </summary>
public abstract class ScenePanel<T> : SingletonBehaviour<T>
    where T : ScenePanel<T>, new()
{
    /// <summary>The content the show animation scales.</summary>
    public Transform? mAnimRoot;

    /// <summary>Scales the content from nothing to full size with a back ease-out; a show while it runs starts it over.</summary>
    public virtual void showAnim()
    {
        if (mAnimRoot is null)
        {
            return;
        }

        World.Tweens.KillTarget(mAnimRoot);
        mAnimRoot.LocalScale = Vector2.Zero;
        mAnimRoot.ScaleTo(Vector2.One, 0.25f).SetEase(Ease.OutBack);
    }
}
