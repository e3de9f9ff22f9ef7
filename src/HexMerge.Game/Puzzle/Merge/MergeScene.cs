using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;
using HexMerge.Game.Puzzle.Anim;

namespace HexMerge.Game.Puzzle.Merge;

/// <summary>The merge step's part of the game screen: the connector and eat effect templates and the floating score label.</summary>
public static class MergeScene
{
    /// <summary>How far above a new tile its score floats, in board units.</summary>
    public const float FlutterRise = GameConstant.tileHeight;

    public static void Build(World world, BoardLook look, GridController grid)
    {
        RegisterTemplates(world, look);
        grid.tileAppearSprites = look.TileAppear;

        // Connectors bridge the gap between two tiles, so they lie over the tiles, under the eat effects.
        if (grid.coverParent is { } cover && grid.grid is { } tiles && cover.Parent == tiles.Parent)
        {
            cover.SetSiblingIndex(tiles.SiblingIndex);
        }

        // Above the tiles and the effects, so the score is never hidden by the merge it reports.
        var label = SceneBuild.AddLabel(grid.Transform, "flutter", Vector2.Zero, new Vector2(320, 90), 64);
        label.Color = Color.FromHex("#FFE45C");
        label.Outline = new Color(0.35f, 0.12f, 0.05f, 0.85f);
        label.Shadow = new Color(0, 0, 0, 0.35f);
        label.GameObject.SetActive(false);
        grid.flutterText = label;
    }

    public static void RegisterTemplates(World world, BoardLook look)
    {
        world.Templates.Register(CoverController.Template, (w, parent) =>
        {
            var go = new GameObject(w, "cover", parent);
            var image = go.AddComponent<Image>();
            image.Sprite = look.Connector;
            image.Size = look.Connector is { } s ? new Vector2(s.Width, s.Height) : new Vector2(104, 40);
            var cover = go.AddComponent<CoverController>();
            cover.covImg = image;
            return go;
        });

        // Every eat effect plays the same frames, and nothing changes a list once it is given: the effects of
        // a board share one copy of each instead of copying both for each effect (several a merge).
        var eatSprites1 = look.EatSprites1.ToList();
        var eatSprites2 = look.EatSprites2.ToList();
        world.Templates.Register(EatController.Template, (w, parent) =>
        {
            var go = new GameObject(w, "eat", parent);
            var image = go.AddComponent<Image>();
            var first = look.EatSprites1.Count > 0 ? look.EatSprites1[0] : null;
            image.Sprite = first;
            image.Size = first is not null ? new Vector2(first.Width, first.Height) : new Vector2(320, 176);
            var anim = go.AddComponent<AnimController>();
            anim.Image = image;
            anim.eatSprites1 = eatSprites1;
            anim.eatSprites2 = eatSprites2;
            var eat = go.AddComponent<EatController>();
            eat.eatImg = image;
            go.SetActive(false);
            return go;
        });
    }
}
