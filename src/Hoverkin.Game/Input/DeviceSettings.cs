using System.Globalization;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Input;

/// <summary>
/// The calibration and channel mapping of each transmitter, stick or gamepad, kept in the preference store as
/// integers under a key made from the device's name and id, and applied when that device appears again.
/// </summary>
public static class DeviceSettings
{
    public const string Prefix = "input.device.";

    // Floats are kept as ten-thousandths: calibration centres and travel to four decimals.
    private const float Scale = 10000f;

    /// <summary>"input.device.&lt;8 hex digits&gt;", stable across runs for one name and id.</summary>
    public static string DeviceKey(string? name, string? id)
    {
        // FNV-1a over the UTF-16 text: short, stable, and no character of a device name reaches the key.
        uint hash = 2166136261;
        foreach (char c in (name ?? string.Empty) + "\n" + (id ?? string.Empty))
        {
            hash = (hash ^ c) * 16777619;
        }

        return Prefix + hash.ToString("x8", CultureInfo.InvariantCulture);
    }

    public static string KeyOf(Joystick joystick)
    {
        ArgumentNullException.ThrowIfNull(joystick);
        return DeviceKey(joystick.Name, joystick.Id);
    }

    public static string KeyOf(IGamepad gamepad)
    {
        ArgumentNullException.ThrowIfNull(gamepad);
        return DeviceKey(gamepad.Name, "gamepad");
    }

    public static void SaveCalibration(PreferenceStore store, string deviceKey, CalibrationProfile calibration)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(calibration);
        string k = deviceKey + ".cal.";
        store.SetInt(k + "roll", Fixed(calibration.rollCenter));
        store.SetInt(k + "pitch", Fixed(calibration.pitchCenter));
        store.SetInt(k + "yaw", Fixed(calibration.yawCenter));
        store.SetInt(k + "throttleMin", Fixed(calibration.throttleMin));
        store.SetInt(k + "throttleMax", Fixed(calibration.throttleMax));
        store.SetInt(k + "invert", (calibration.invertRoll ? 1 : 0) | (calibration.invertPitch ? 2 : 0) | (calibration.invertYaw ? 4 : 0));
        store.SetInt(k + "saved", 1);
    }

    /// <summary>Writes the device's kept calibration into <paramref name="calibration"/>; false (and nothing changed) when none is kept.</summary>
    public static bool TryLoadCalibration(PreferenceStore store, string deviceKey, CalibrationProfile calibration)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(calibration);
        string k = deviceKey + ".cal.";
        if (store.GetInt(k + "saved", 0) != 1)
        {
            return false;
        }

        float min = Math.Clamp(Float(store, k + "throttleMin", 0f), 0f, 1f);
        float max = Math.Clamp(Float(store, k + "throttleMax", 1f), 0f, 1f);
        if (max - min < 0.1f)
        {
            // A hand-edited or damaged range would leave a throttle that jumps from nothing to full.
            (min, max) = (0f, 1f);
        }

        calibration.rollCenter = Math.Clamp(Float(store, k + "roll", 0f), -1f, 1f);
        calibration.pitchCenter = Math.Clamp(Float(store, k + "pitch", 0f), -1f, 1f);
        calibration.yawCenter = Math.Clamp(Float(store, k + "yaw", 0f), -1f, 1f);
        calibration.throttleMin = min;
        calibration.throttleMax = max;
        int invert = store.GetInt(k + "invert", 0);
        calibration.invertRoll = (invert & 1) != 0;
        calibration.invertPitch = (invert & 2) != 0;
        calibration.invertYaw = (invert & 4) != 0;
        return true;
    }

    public static void SaveMapping(PreferenceStore store, string deviceKey, JoystickMapping mapping)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(mapping);
        string k = deviceKey + ".map.";
        store.SetInt(k + "x", mapping.stickXAxis);
        store.SetInt(k + "y", mapping.stickYAxis);
        store.SetInt(k + "throttle", mapping.triggerAxis);
        store.SetInt(k + "twist", mapping.twistAxis);
        store.SetInt(k + "armAxis", mapping.armAxis);
        store.SetInt(k + "armButton", mapping.armButton);
        store.SetInt(k + "modeAxis", mapping.modeAxis);
        store.SetInt(k + "modeButton", mapping.modeButton);
        store.SetInt(k + "flags",
            (mapping.invertStickX ? 1 : 0) | (mapping.invertStickY ? 2 : 0) | (mapping.invertTrigger ? 4 : 0)
            | (mapping.invertTwist ? 8 : 0) | (mapping.armWhenHigh ? 16 : 0) | (mapping.invertMode ? 32 : 0));
        store.SetInt(k + "saved", 1);
    }

    /// <summary>The device's kept mapping, or null when none is kept.</summary>
    public static JoystickMapping? TryLoadMapping(PreferenceStore store, string deviceKey)
    {
        ArgumentNullException.ThrowIfNull(store);
        string k = deviceKey + ".map.";
        if (store.GetInt(k + "saved", 0) != 1)
        {
            return null;
        }

        int flags = store.GetInt(k + "flags", 2 | 16);
        return new JoystickMapping
        {
            stickXAxis = Channel(store, k + "x", 0),
            stickYAxis = Channel(store, k + "y", 1),
            triggerAxis = Channel(store, k + "throttle", 2),
            twistAxis = Channel(store, k + "twist", 3),
            armAxis = Channel(store, k + "armAxis", -1),
            armButton = Channel(store, k + "armButton", -1),
            modeAxis = Channel(store, k + "modeAxis", -1),
            modeButton = Channel(store, k + "modeButton", -1),
            invertStickX = (flags & 1) != 0,
            invertStickY = (flags & 2) != 0,
            invertTrigger = (flags & 4) != 0,
            invertTwist = (flags & 8) != 0,
            armWhenHigh = (flags & 16) != 0,
            invertMode = (flags & 32) != 0,
        };
    }

    private static int Channel(PreferenceStore store, string key, int fallback) => Math.Clamp(store.GetInt(key, fallback), -1, 63);

    private static int Fixed(float value) => float.IsFinite(value) ? (int)MathF.Round(Math.Clamp(value, -100f, 100f) * Scale) : 0;

    private static float Float(PreferenceStore store, string key, float fallback) =>
        store.HasKey(key) ? store.GetInt(key) / Scale : fallback;
}
