namespace HexMerge.Game.UI.Windows;

/// <summary>
/// The drawing layer of a window; the number is what layers are ordered by. Two names do not match their
/// numbers (20 is 15 and 30 is 20), and windows already placed on them rely on that.
/// </summary>
public enum EWindowPriority
{
    UILayer0 = 0,
    UILayer10 = 10,
    UILayer20 = 15,
    UILayer30 = 20,
    UILayer40 = 40,
    UILayer50 = 50,
    UILayer60 = 60,
    UILayer70 = 70,
    UILayer80 = 80,
}

/// <summary>How a window appears or goes away.</summary>
public enum EWindowAnim
{
    None = 0,
    Scale = 1,
}

/// <summary>Base of the optional parameter object handed to a window when it opens.</summary>
public class UIOpenWindowParameterBase
{
}
