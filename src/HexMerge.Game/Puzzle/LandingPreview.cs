using System.Numerics;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Puzzle;

/// <summary>
/// Shows where a dragged piece would land: a bright outline with a halo on each slot, larger than a tile so
/// it shows around the piece hovering over it (the slot's own tint lies under the piece and is hidden by it).
/// </summary>
public sealed class LandingPreview : Behaviour
{
    public Sprite? glow;
    public Vector2 size = new(200, 220);

    private readonly List<Image> _rings = new(2);

    /// <summary>The outlines shown now, one per landing slot.</summary>
    public int shownCount { get; private set; }

    /// <summary>Outlines the slots, entry k in the colour of piece cell k; hides any left over.</summary>
    public void show(IReadOnlyList<TileArea> slots, IReadOnlyList<Tile> cells)
    {
        for (var k = 0; k < slots.Count; k++)
        {
            var ring = ringAt(k);
            ring.Transform.Position = slots[k].Transform.Position;
            var tint = k < cells.Count ? cells[k].color : Color.White;

            // Lightened towards white so even a dark value gives a bright outline.
            ring.Color = new Color(0.7f + (0.3f * tint.R), 0.7f + (0.3f * tint.G), 0.7f + (0.3f * tint.B), ring.Color.A);
            ring.GameObject.SetActive(true);
        }

        for (var k = slots.Count; k < _rings.Count; k++)
        {
            _rings[k].GameObject.SetActive(false);
        }

        shownCount = slots.Count;
    }

    public void hide()
    {
        foreach (var ring in _rings)
        {
            ring.GameObject.SetActive(false);
        }

        shownCount = 0;
    }

    private Image ringAt(int k)
    {
        while (_rings.Count <= k)
        {
            var go = new GameObject($"landing {_rings.Count}", Transform);
            var image = go.AddComponent<Image>();
            image.Sprite = glow;
            image.Size = size;

            // A slow breath keeps the eye on it without flicker.
            image.Color = Color.White.WithAlpha(1f);
            World.Tweens.Sequence()
                .Append(image.FadeTo(0.7f, 0.45f).SetEase(Ease.InOutSine))
                .Append(image.FadeTo(1f, 0.45f).SetEase(Ease.InOutSine))
                .SetLoops(-1)
                .SetTarget(image);
            go.SetActive(false);
            _rings.Add(image);
        }

        return _rings[k];
    }
}
