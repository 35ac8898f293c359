using Hoverkin.Accounts;
using Hoverkin.Engine.Hosting;
using Hoverkin.Engine.Rendering;

namespace Hoverkin.Platform;

/// <summary>
/// Picks the quality profile for this device before the first scene loads and applies it; the authored asset of
/// the chosen kind when there is one, the built-in values otherwise.
/// </summary>
public static class PlatformQualityRuntime
{
    public const string ResourcesFolder = "Hoverkin/QualityProfiles/";

    /// <summary>Phones and tablets below this much memory get the medium profile.</summary>
    internal const long HighMobileMemoryMegabytes = 6000;

    private static bool initialized;
    private static DroneQualityProfile? current;

    // The settings the profile went to. Each host has its own (tests start many in one process); a new one has
    // not had a profile yet.
    private static QualitySettings? appliedTo;

    /// <summary>The applied profile, or none before initialisation.</summary>
    public static DroneQualityProfile? Current => current;

    /// <summary>Selects, loads and applies the profile; once per run unless <paramref name="force"/>.</summary>
    public static void Initialize(bool force)
    {
        var quality = EngineServices.Quality;
        if (initialized && !force && ReferenceEquals(appliedTo, quality))
        {
            return;
        }

        initialized = true;
        appliedTo = quality;
        var kind = SelectProfileKind();
        var profile = EngineServices.Resources.Load<DroneQualityProfile>(ResourcesFolder + ProfileFileName(kind));
        bool authored = profile is not null;
        current = profile ?? DroneQualityProfile.CreateDefaults(kind);
        current.ApplyTo(quality, kind);
        EngineServices.Log.Info($"[Hoverkin] Quality profile {ProfileFileName(kind)} ({(authored ? "authored" : "built-in")}): {quality.TargetFrameRate} fps target, vsync {quality.VSyncCount}, {quality.PixelLightCount} pixel lights, resolution scale {quality.ResolutionWidthScale:0.##}");
    }

    /// <summary>Makes <paramref name="profile"/> the current one and applies it; none is ignored.</summary>
    public static void Apply(DroneQualityProfile? profile)
    {
        if (profile is null)
        {
            return;
        }

        current = profile;
        initialized = true;
        appliedTo = EngineServices.Quality;
        profile.ApplyTo(appliedTo, profile.kind);
    }

    /// <summary>Phones and tablets by memory (below 6000 MB medium, else high); every other platform the desktop profile.</summary>
    public static DroneQualityProfileKind SelectProfileKind() => SelectProfileKind(EngineServices.Platform);

    internal static DroneQualityProfileKind SelectProfileKind(PlatformInfo platform)
    {
        if (platform.Kind is PlatformKind.Android or PlatformKind.IPhone)
        {
            return platform.SystemMemoryMegabytes < HighMobileMemoryMegabytes
                ? DroneQualityProfileKind.MediumMobile
                : DroneQualityProfileKind.HighMobile;
        }

        return DroneQualityProfileKind.PC;
    }

    /// <summary>The asset name of a kind: "HighMobile", "MediumMobile", or "PC" for any other.</summary>
    public static string ProfileFileName(DroneQualityProfileKind kind) => kind switch
    {
        DroneQualityProfileKind.HighMobile => "HighMobile",
        DroneQualityProfileKind.MediumMobile => "MediumMobile",
        _ => "PC",
    };

    internal static void ResetForTests()
    {
        initialized = false;
        current = null;
        appliedTo = null;
    }
}
