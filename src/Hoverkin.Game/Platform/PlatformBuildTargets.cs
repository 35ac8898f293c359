using Hoverkin.Engine.Hosting;

namespace Hoverkin.Platform;

/// <summary>The platforms the game is built for and supported on: Windows desktop, Android and iOS.</summary>
public static class PlatformBuildTargets
{
    public static IReadOnlyList<PlatformKind> SupportedPlatforms { get; } =
        new[] { PlatformKind.WindowsDesktop, PlatformKind.Android, PlatformKind.IPhone };

    /// <summary>True for the Windows desktop, Android and iOS players; false for other desktops and the headless host.</summary>
    public static bool IsSupportedRuntimePlatform(PlatformKind platform) =>
        platform is PlatformKind.WindowsDesktop or PlatformKind.Android or PlatformKind.IPhone;
}
