/*
 * Holds the graphics settings for one class of device and pushes them to the engine's quality
 * settings. PlatformQualityRuntime chooses a kind, takes the authored profile or else the one
 * CreateDefaults builds, and calls ApplyTo. There the numbers and enumerations pass through small
 * helpers that return an allowed value and add the field's name to a shared list when they had to
 * change it. The list ends as one warning. The profile's own fields are not rewritten, so a bad
 * value is repaired and reported again on every apply.
 */
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Rendering;
using Hoverkin.GameModes;

namespace Hoverkin.Platform;

/// <summary>
/// A new kind needs its own arm in CreateDefaults and in PlatformQualityRuntime.ProfileFileName;
/// without them it falls through to the PC values and the PC asset.
/// </summary>
public enum DroneQualityProfileKind
{
    PC = 0,
    HighMobile = 1,
    MediumMobile = 2,
}

/// <summary>The graphics settings of one class of device, authored under "Hoverkin/QualityProfiles/".</summary>
[AssetCreationEntry("Hoverkin/Platform/Drone Quality Profile", "DroneQualityProfile")]
public class DroneQualityProfile
{
    internal const int MinTargetFrameRate = 15;
    /// <summary>
    /// The attribute on shadowCascades states only the lower limit; this upper one is enforced in
    /// ApplyTo.
    /// </summary>
    internal const int MaxShadowCascades = 4;
    internal const float MinLodBias = 0.1f;
    internal const float MinResolutionScale = 0.25f;
    internal const float MaxResolutionScale = 2f;

    /// <summary>
    /// The field initialisers are not the PC column of CreateDefaults, although the kind starts as
    /// PC: a plain new profile has 60 fps and 80 m of shadows, against 120 fps and 100 m there.
    /// </summary>
    public DroneQualityProfileKind kind = DroneQualityProfileKind.PC;

    /// <summary>Frames per second.</summary>
    [MinValue(MinTargetFrameRate)]
    public int targetFrameRate = 60;

    [MinValue(0)]
    public int vSyncCount;

    [MinValue(0)]
    public int pixelLightCount = 4;

    /// <summary>Metres.</summary>
    [MinValue(0)]
    public float shadowDistance = 80f;

    public ShadowResolution shadowResolution = ShadowResolution.High;

    /// <summary>0 to 4.</summary>
    [MinValue(0)]
    public int shadowCascades = 4;

    [MinValue(MinLodBias)]
    public float lodBias = 1f;

    [MinValue(0)]
    public int maximumLodLevel;

    public AnisotropicFiltering anisotropicFiltering = AnisotropicFiltering.Enable;

    public bool softParticles = true;

    public bool realtimeReflectionProbes = true;

    /// <summary>World render size as a fraction of the window, 0.25 to 2.</summary>
    [MinValue(MinResolutionScale)]
    public float resolutionScale = 1f;

    /// <summary>Moon shadow map.</summary>
    public bool moonShadows = true;

    /// <summary>Soft patches under drones near the ground.</summary>
    public bool contactShadows = true;

    /// <summary>Edge smoothing over the world picture where multisampling is off.</summary>
    public bool edgeSmoothing = true;

    /// <summary>Tiling surface textures.</summary>
    public bool surfaceTextures = true;

    /// <summary>Stars and the moon's disc.</summary>
    public bool nightSky = true;

    /// <summary>A new profile with the built-in values of <paramref name="kind"/>; unknown kinds get the desktop column.</summary>
    public static DroneQualityProfile CreateDefaults(DroneQualityProfileKind kind) => kind switch
    {
        DroneQualityProfileKind.HighMobile => new DroneQualityProfile
        {
            kind = DroneQualityProfileKind.HighMobile,
            targetFrameRate = 60,
            vSyncCount = 0,
            pixelLightCount = 2,
            shadowDistance = 55f,
            shadowResolution = ShadowResolution.Medium,
            shadowCascades = 2,
            lodBias = 1f,
            maximumLodLevel = 0,
            anisotropicFiltering = AnisotropicFiltering.Enable,
            softParticles = true,
            realtimeReflectionProbes = false,
            resolutionScale = 1f,
        },
        DroneQualityProfileKind.MediumMobile => new DroneQualityProfile
        {
            kind = DroneQualityProfileKind.MediumMobile,
            targetFrameRate = 30,
            vSyncCount = 0,
            pixelLightCount = 1,
            shadowDistance = 28f,
            shadowResolution = ShadowResolution.Low,
            shadowCascades = 2,
            lodBias = 0.7f,
            maximumLodLevel = 1,
            anisotropicFiltering = AnisotropicFiltering.Disable,
            softParticles = false,
            realtimeReflectionProbes = false,
            resolutionScale = 0.8f,
            moonShadows = false,
        },
        _ => new DroneQualityProfile
        {
            kind = DroneQualityProfileKind.PC,
            targetFrameRate = 120,
            vSyncCount = 1,
            pixelLightCount = 4,
            shadowDistance = 100f,
            shadowResolution = ShadowResolution.High,
            shadowCascades = 4,
            lodBias = 1.5f,
            maximumLodLevel = 0,
            anisotropicFiltering = AnisotropicFiltering.ForceEnable,
            softParticles = true,
            realtimeReflectionProbes = true,
            resolutionScale = 1f,
        },
    };

    /// <summary>Pushes the profile to the renderer's quality settings, the dynamic resolution and the frame-rate cap.</summary>
    public void Apply() => ApplyTo(EngineServices.Quality, kind);

    /// <summary>
    /// Pushes each value within its limits. A hand-edited file can hold a frame rate of 0 (an uncapped loop), a
    /// negative scale or NaN: values out of range are clamped; NaN, infinities and undefined enumeration values take
    /// the built-in value of <paramref name="defaultsKind"/>. Whatever was repaired is named in one warning.
    /// </summary>
    internal void ApplyTo(QualitySettings quality, DroneQualityProfileKind defaultsKind)
    {
        // The fallback kind comes from the caller and can differ from this profile's own kind.
        // Initialize passes the kind selected for the device, so on a medium phone a NaN shadow
        // distance becomes 28 m even if the asset calls itself PC.
        var defaults = CreateDefaults(defaultsKind);
        // Stays null until the first repair, so null at the end means every value was within its
        // limits.
        List<string>? repaired = null;

        // An integer cannot be NaN, so the nearest limit is enough and no default is needed: −1
        // becomes 0.
        quality.VSyncCount = AtLeast(vSyncCount, 0, nameof(vSyncCount), ref repaired);
        quality.PixelLightCount = AtLeast(pixelLightCount, 0, nameof(pixelLightCount), ref repaired);
        // float.MaxValue leaves the distance without a practical upper limit: −5 becomes 0, 5000
        // passes.
        quality.ShadowDistance = Finite(shadowDistance, 0f, float.MaxValue, defaults.shadowDistance, nameof(shadowDistance), ref repaired);
        // An undefined enumeration number has no nearest limit, so the default of the fallback
        // kind replaces it.
        quality.ShadowResolution = Enum.IsDefined(shadowResolution)
            ? shadowResolution
            : Note(defaults.shadowResolution, nameof(shadowResolution), ref repaired);
        quality.ShadowCascades = Within(shadowCascades, 0, MaxShadowCascades, nameof(shadowCascades), ref repaired);
        quality.LodBias = Finite(lodBias, MinLodBias, float.MaxValue, defaults.lodBias, nameof(lodBias), ref repaired);
        quality.MaximumLodLevel = AtLeast(maximumLodLevel, 0, nameof(maximumLodLevel), ref repaired);
        quality.AnisotropicFiltering = Enum.IsDefined(anisotropicFiltering)
            ? anisotropicFiltering
            : Note(defaults.anisotropicFiltering, nameof(anisotropicFiltering), ref repaired);
        // The switches from here on are plain booleans with no range to check, so they are passed
        // on as they are.
        quality.SoftParticles = softParticles;
        quality.Shadows = moonShadows;
        quality.ContactShadows = contactShadows;
        quality.PostAntialiasing = edgeSmoothing;
        quality.SurfaceTextures = surfaceTextures;
        quality.NightSky = nightSky;
        quality.RealtimeReflectionProbes = realtimeReflectionProbes;
        // Kept in a local because both axes take the same repaired scale: 0.1 becomes 0.25, 3
        // becomes 2, and NaN becomes 0.8 for MediumMobile.
        float scale = Finite(resolutionScale, MinResolutionScale, MaxResolutionScale, defaults.resolutionScale, nameof(resolutionScale), ref repaired);
        quality.ResizeBuffers(scale, scale);
        // Only the lower end is limited: 0 becomes 15, while 240 passes unchanged.
        quality.TargetFrameRate = AtLeast(targetFrameRate, MinTargetFrameRate, nameof(targetFrameRate), ref repaired);

        if (repaired is not null)
        {
            EngineServices.Log.Warning(string.Format(
                CultureInfo.InvariantCulture,
                "Quality profile {0} has values outside their limits ({1}); they were replaced by the nearest limit or the {2} default.",
                KindName(kind),
                string.Join(", ", repaired),
                KindName(defaultsKind)));
        }
    }

    /// <summary>
    /// The kind is data too and may be undefined; it is then shown as its number, such as 7.
    /// </summary>
    private static string KindName(DroneQualityProfileKind kind) =>
        Enum.IsDefined(kind) ? kind.ToString() : ((int)kind).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Hands the value straight back so a repair can be recorded inside an expression; the list is
    /// passed by reference because the first repair creates it.
    /// </summary>
    private static T Note<T>(T value, string field, ref List<string>? repaired)
    {
        (repaired ??= new List<string>()).Add(field);
        return value;
    }

    private static int AtLeast(int value, int min, string field, ref List<string>? repaired) =>
        value >= min ? value : Note(min, field, ref repaired);

    private static int Within(int value, int min, int max, string field, ref List<string>? repaired) =>
        value >= min && value <= max ? value : Note(Math.Clamp(value, min, max), field, ref repaired);

    private static float Finite(float value, float min, float max, float fallback, string field, ref List<string>? repaired)
    {
        // This test must come before the range check. NaN fails both comparisons and Math.Clamp
        // would return it unchanged, while positive infinity would be clamped to the upper limit
        // instead of taking the fallback.
        if (!float.IsFinite(value))
        {
            return Note(fallback, field, ref repaired);
        }

        // Both limits are inclusive, so a scale of exactly 0.25 or 2 is not reported.
        return value >= min && value <= max ? value : Note(Math.Clamp(value, min, max), field, ref repaired);
    }
}
