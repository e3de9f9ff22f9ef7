using System.Numerics;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.Tweens;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.UI.Singleton;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Puzzle.Tips;

/// <summary>
/// Short toast texts any part of the game can show. One toast is on screen at a time; a toast asked for
/// while another shows is dropped, not queued, so a burst of the same complaint shows once.
/// </summary>
public sealed class TipsManager : SingletonBehaviour<TipsManager>
{
    public const float BoxWidth = 900f;
    public const float BoxHeight = 100f;
    public const float FadeInSeconds = 0.3f;
    public const float FadeOutDelay = 1f;
    public const float FadeOutSeconds = 0.3f;
    public const float BoxAlpha = 0.8f;

    /// <summary>
    /// Above every window layer: the withdrawal pages and feature windows toast their refusals ("not enough
    /// balance", the server's tips) while they are open, so a toast under them would never be seen.
    /// </summary>
    public const int SortingLayer = (int)EWindowPriority.UILayer80 + 10;

    /// <summary>The toast's text.</summary>
    public Label? tips { get; set; }

    /// <summary>The box behind the text.</summary>
    public Image? tipsFather { get; set; }

    public bool tipIsPlaying { get; private set; }

    public void ShowTips(string? text)
    {
        if (tipIsPlaying)
        {
            return;
        }

        if (!EnsureLook())
        {
            Log.Error("TipsManager has no tip box to show: " + text);
            return;
        }

        var label = tips!;
        var box = tipsFather!;
        tipIsPlaying = true;
        box.Color = box.Color.WithAlpha(0);
        label.Color = label.Color.WithAlpha(0);
        label.Text = text ?? "";

        // A text wider than one line of the box gets a box of twice the height for each extra line.
        var f = label.FontSize;
        var height = BoxHeight;
        while (box.Size.X < label.Text.Length * f)
        {
            f -= BoxWidth;
            height *= 2;
        }

        box.Size = new Vector2(BoxWidth, height);
        label.Size = new Vector2(BoxWidth - 40, height);

        box.GameObject.SetActive(true);
        box.FadeTo(BoxAlpha, FadeInSeconds);
        label.FadeTo(1f, FadeInSeconds);
        box.FadeTo(0f, FadeOutSeconds).SetDelay(FadeOutDelay).OnComplete(() =>
        {
            if (label.IsAlive)
            {
                label.Color = label.Color.WithAlpha(0);
            }

            if (box.IsAlive)
            {
                box.GameObject.SetActive(false);
            }

            tipIsPlaying = false;
        });
    }

    /// <summary>Builds the default toast (the game's dark rounded box with white text) when no look was given.</summary>
    private bool EnsureLook()
    {
        if (tips is not null && tips.IsAlive && tipsFather is not null && tipsFather.IsAlive)
        {
            return true;
        }

        if (!IsAlive)
        {
            return false;
        }

        var canvasObject = new GameObject("TipsCanvas", Transform);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingLayer = SortingLayer;
        canvas.SortingOrder = 1000;

        var boxObject = new GameObject("tipsFather", canvasObject.Transform);
        boxObject.Transform.LocalPosition = new Vector2(0, -200);
        var box = boxObject.AddComponent<Image>();
        box.Sprite = GameArt.For(World).Toast;
        box.Type = ImageType.Sliced;
        box.Color = Color.White.WithAlpha(0);
        box.Size = new Vector2(BoxWidth, BoxHeight);

        var labelObject = new GameObject("tips", boxObject.Transform);
        var label = labelObject.AddComponent<Label>();
        label.FontSize = 40;
        label.Align = TextAlign.Center;
        label.Wrap = true;
        label.Color = Color.White.WithAlpha(0);
        label.Size = new Vector2(BoxWidth - 40, BoxHeight);

        boxObject.SetActive(false);
        tipsFather = box;
        tips = label;
        return true;
    }
}
