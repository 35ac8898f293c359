namespace Hoverkin.UI;

/// <summary>The command deck: the full-screen menu over the flight.</summary>
public static class SimulatorMenuController
{
    /// <summary>
    /// True while the command deck is open; false at program start and kept across scene loads.
    /// Only the command deck writes it; every overlay draws nothing while it is true.
    /// </summary>
    public static bool IsVisible { get; internal set; }
}
