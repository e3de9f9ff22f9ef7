using System.Globalization;
using System.Numerics;
using HexMerge.Engine;
using HexMerge.Engine.Logging;
using HexMerge.Engine.Scene;
using HexMerge.Engine.UI;

namespace HexMerge.Game.Ads;

/// <summary>
/// The reference rectangle that sizes the native (medium rectangle) unit: a persistent UI object made once
/// from the template "NativeADSizeCalc". Its width and height, scaled by its canvas, are the unit's size; its
/// centre gives the unit's place. Screen pixels here are canvas units: the canvas is drawn at its reference
/// size and the host fits it to the window, so the canvas scale is 1.
/// </summary>
public sealed class NativeADSizeCalc : Behaviour
{
    public const string TemplatePath = "NativeADSizeCalc";

    /// <summary>The reference rectangle: as wide as the panels' native area, centred across the screen.</summary>
    public static readonly Vector2 ReferenceSize = new(900, 300);

    public static readonly Vector2 ReferenceAt = new(0, -620);

    public UIElement? referenceRect;

    private const float CanvasScale = 1;

    private static Vector2 Screen => AdManager.ScreenSize;

    /// <summary>The calculator of <paramref name="world"/>, made from its template the first time.</summary>
    public static NativeADSizeCalc For(World world)
    {
        if (world.Find(TemplatePath)?.GetComponent<NativeADSizeCalc>() is { IsAlive: true } found)
        {
            return found;
        }

        world.Templates.RegisterIfMissing(TemplatePath, Build);

        var made = world.Templates.Instantiate(TemplatePath)!;
        made.Persistent = true;
        return made.GetComponent<NativeADSizeCalc>()!;
    }

    private static GameObject Build(World world, Transform? parent)
    {
        var root = new GameObject(world, TemplatePath);
        if (parent is not null)
        {
            root.Transform.SetParent(parent);
        }

        root.AddComponent<Canvas>();
        var rect = new GameObject(world, "referenceRect");
        rect.Transform.SetParent(root.Transform);
        rect.Transform.LocalPosition = ReferenceAt;
        var image = rect.AddComponent<Image>();
        image.Size = ReferenceSize;
        image.Color = Color.Clear;
        image.RaycastTarget = false;
        var calc = root.AddComponent<NativeADSizeCalc>();
        calc.referenceRect = image;
        return root;
    }

    public int GetNaiveWidth() => (int)Math.Floor(Reference().Size.X * CanvasScale);

    public int GetNativeHeight() => (int)Math.Floor(Reference().Size.Y * CanvasScale);

    /// <summary>Sizes given in canvas units, scaled as the reference is.</summary>
    public int GetNaiveWidth(float value) => (int)Math.Floor(CanvasScale * value);

    public int GetNativeHeight(float value) => (int)Math.Floor(CanvasScale * value);

    public int GetNativeLeft() => (int)Math.Floor(Screen.X - Centre().X - (GetNaiveWidth() / 2));

    /// <summary>The left edge of a unit of <paramref name="width"/> pixels centred across the screen.</summary>
    public int GetNativeLeft(float width) => (int)Math.Floor((Screen.X - width) / 2);

    public int GetNativeTop() => (int)Math.Floor(Screen.Y - Centre().Y - (GetNativeHeight() / 2));

    private UIElement Reference() => referenceRect ?? throw new InvalidOperationException("NativeADSizeCalc has no reference rectangle");

    // The reference's centre in screen pixels (origin bottom-left); a centre off the screen is logged.
    private Vector2 Centre()
    {
        var centre = Reference().Transform.Position + (Screen / 2);
        if (Math.Abs(centre.X) > Screen.X || centre.Y < 0 || centre.X < 0 || Math.Abs(centre.Y) > Screen.Y)
        {
            Log.Error(AdManager.NativePositionError + " " + centre.ToString("F1", CultureInfo.InvariantCulture));
        }

        return centre;
    }
}
