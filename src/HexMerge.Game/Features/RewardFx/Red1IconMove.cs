using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Reward;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features.RewardFx;

/// <summary>
/// A row of payment logos sliding right behind a mask: the row's images show the logos for the player's
/// country in order (the list repeats when there are more images than logos), and each image jumps back
/// to the left edge when it passes the row's width, so with images one spacing apart across the whole
/// width the row never shows a gap.
/// </summary>
public sealed class Red1IconMove : Behaviour
{
    /// <summary>Canvas units per second.</summary>
    public const float Speed = 200f;

    public bool isMove = true;

    /// <summary>The row's width; images live between x = 0 and this.</summary>
    public float width = 750f;

    protected override void Start()
    {
        var logos = Red1AbroadPayImg.Instance.GetNeedShowImgList();
        if (logos.Count == 0)
        {
            return;
        }

        var i = 0;
        foreach (var child in Transform.Children)
        {
            if (child.GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = logos[i % logos.Count];
                image.PreserveAspect = true;
                i++;
            }
        }
    }

    protected override void Update()
    {
        if (!isMove)
        {
            return;
        }

        // By index: a foreach over the children list (an interface) made an enumerator every frame.
        var dx = Speed * World.Time.DeltaTime;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var p = child.LocalPosition;
            p.X += dx;
            if (p.X > width)
            {
                p.X = 0;
            }

            child.LocalPosition = p;
        }
    }

    /// <summary>
    /// Builds a masked logo row centred at (<paramref name="x"/>, <paramref name="y"/>) on a soft strip:
    /// <paramref name="count"/> logo images, <paramref name="spacing"/> apart.
    /// </summary>
    public static Red1IconMove Build(Transform parent, string name, float x, float y, int count = 5, float spacing = 150f)
    {
        var art = GameArt.For(parent.GameObject.World);
        var width = count * spacing;
        var strip = parent.Image(name, new Vector2(width + 30, 100), Color.FromHex("#E9E2FA"), art.Panel).At(x, y);
        var mask = strip.AddComponent<RectMask>();
        mask.Size = new Vector2(width, 100);

        // The row's origin is its left edge, so an image's x is its distance into the row.
        var row = strip.Transform.Node("row", -width / 2, 0);
        for (var i = 0; i < count; i++)
        {
            row.Image("logo" + i, new Vector2(spacing - 22, 72)).At(i * spacing, 0);
        }

        var move = row.GameObject.AddComponent<Red1IconMove>();
        move.width = width;
        return move;
    }
}
