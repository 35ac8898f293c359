using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Storage;
using Hoverkin.Flight;

namespace Hoverkin.Input;

/// <summary>
/// What the RC input knows of the device in the pilot's hands: which one it is (so its kept calibration and
/// mapping are applied when it appears) and where its arm and mode switches last stood.
/// </summary>
internal sealed class DeviceLink
{
    private object? current;
    private string? key;
    private bool? lastArm;
    private int? lastMode;

    public string? Key => key;

    /// <summary>Notices a new device and applies what the preference store keeps for it.</summary>
    public void Follow(PreferenceStore store, Joystick? joystick, IGamepad? gamepad, CalibrationProfile calibration)
    {
        object? now = (object?)joystick ?? gamepad;
        if (ReferenceEquals(now, current))
        {
            return;
        }

        current = now;
        lastArm = null;
        lastMode = null;
        key = joystick is not null ? DeviceSettings.KeyOf(joystick) : gamepad is not null ? DeviceSettings.KeyOf(gamepad) : null;
        if (key is null)
        {
            return;
        }

        DeviceSettings.TryLoadCalibration(store, key, calibration);
        if (joystick is not null && DeviceSettings.TryLoadMapping(store, key) is { } mapping)
        {
            joystick.Mapping = mapping;
        }
    }

    /// <summary>Keeps the calibration for the current device and writes the store; false when it could not be written.</summary>
    public bool StoreCalibration(PreferenceStore store, CalibrationProfile calibration)
    {
        if (key is null)
        {
            return false;
        }

        DeviceSettings.SaveCalibration(store, key, calibration);
        return store.Save();
    }

    /// <summary>
    /// A switch that moved since the last frame, as the arm state or flight mode it asks for. A switch that stands
    /// armed when the device appears arms nothing until it is flipped, so plugging in never starts the motors.
    /// </summary>
    public bool Switches(Joystick joystick, out bool? arm, out FlightMode? mode)
    {
        arm = null;
        mode = null;
        bool? armNow = joystick.Mapping.ArmSwitch(joystick);
        int? modeNow = joystick.Mapping.ModeSwitch(joystick);
        if (armNow is { } a && lastArm is { } wasArmed && a != wasArmed)
        {
            arm = a;
        }

        if (modeNow is { } m && lastMode != m)
        {
            mode = m switch { 0 => FlightMode.Acro, 1 => FlightMode.Angle, _ => FlightMode.Horizon };
        }

        lastArm = armNow;
        lastMode = modeNow;
        return arm is not null || mode is not null;
    }
}
