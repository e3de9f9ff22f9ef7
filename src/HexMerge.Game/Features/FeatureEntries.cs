using System.Numerics;
using HexMerge.Engine.UI;
using HexMerge.Game.Art;
using HexMerge.Game.Features.Bubbles;
using HexMerge.Game.Features.Phone;
using HexMerge.Game.Features.Turntable;
using HexMerge.Game.UI.Windows;

namespace HexMerge.Game.Features;

/// <summary>
/// Makes the start page's feature entries work: the wheel's opens the wheel, the bubble drifts in its corner
/// and comes back at its interval, the phone wobbles and asks for the campaign's progress.
/// </summary>
public static class FeatureEntries
{
    /// <summary>The corner the bubble drifts in, around its place on the start page.</summary>
    public static readonly Vector2 BubbleArea = new(150, 360);

    public static void Install(Button? wheel, Button? bubble, Button? phone)
    {
        if (wheel is not null)
        {
            (wheel.GetComponent<Abroad2TurnPlane>() ?? wheel.AddComponent<Abroad2TurnPlane>()).Setup(wheel);
        }

        if (bubble is not null && bubble.Transform.Parent is { } parent && parent.GameObject.GetComponent<Abroad2BubblePlane>() is null)
        {
            // The bubble drifts inside a box of its own at its place; the box takes no touches.
            var area = parent.Image("bubbleArea", BubbleArea, Color.White.WithAlpha(0));
            area.Transform.LocalPosition = bubble.Transform.LocalPosition;
            bubble.Transform.SetParent(area.Transform);
            bubble.Transform.LocalPosition = Vector2.Zero;
            // The bubble hides between its showings, so what counts its interval lives on the box.
            var plane = area.AddComponent<Abroad2BubblePlane>();
            plane.moveBox = area;
            plane.Setup(bubble);
        }

        if (phone is not null)
        {
            if (phone.Transform.Find("icon")?.GameObject.GetComponent<Image>() is { } icon)
            {
                icon.Sprite = EngagementArt.Phone;
            }

            (phone.GetComponent<Abroad2PhonePlane>() ?? phone.AddComponent<Abroad2PhonePlane>()).Setup(phone);
        }
    }
}
