/*
 * Presents one raylib gamepad slot as an engine gamepad. No input state is cached: each query asks
 * raylib at that moment, so the object can exist before a pad is plugged in, and IsAvailable tells
 * whether the slot is filled. Stick values pass through Axis, trigger values through Trigger, and
 * button queries through the ToRaylib table.
 */
using Hoverkin.Engine.Devices;
using Raylib_cs;
using GamepadButton = Hoverkin.Engine.Devices.GamepadButton;

namespace Hoverkin.Desktop.Devices;

/// <summary>One gamepad slot of raylib, read through its gamepad mapping database.</summary>
internal sealed class RaylibGamepad : IGamepad
{
    public RaylibGamepad(int slot) => Slot = slot;

    public int Slot { get; }

    public string Name => Raylib.GetGamepadName_(Slot);

    public float LeftStickX => Axis(GamepadAxis.LeftX);

    // raylib's y grows towards the pilot; the engine's up is away from the pilot.
    public float LeftStickY => -Axis(GamepadAxis.LeftY);

    public float RightStickX => Axis(GamepadAxis.RightX);

    /// <summary>
    /// Negated like the left stick, so that both report a push away from the pilot as positive.
    /// </summary>
    public float RightStickY => -Axis(GamepadAxis.RightY);

    /// <summary>
    /// A resting -1 gives (-1 + 1) * 0.5 = 0, a half pull at 0 gives 0.5 and a full pull gives 1.
    /// </summary>
    public float LeftTrigger => Trigger(GamepadAxis.LeftTrigger);

    public float RightTrigger => Trigger(GamepadAxis.RightTrigger);

    public bool IsAvailable => Raylib.IsGamepadAvailable(Slot);

    public bool IsHeld(GamepadButton button) => Raylib.IsGamepadButtonDown(Slot, ToRaylib(button));

    public bool WasPressed(GamepadButton button) => Raylib.IsGamepadButtonPressed(Slot, ToRaylib(button));

    private float Axis(GamepadAxis axis) => Math.Clamp(Raylib.GetGamepadAxisMovement(Slot, axis), -1f, 1f);

    // Triggers rest at -1 and reach +1 fully pulled.
    private float Trigger(GamepadAxis axis) => Math.Clamp((Raylib.GetGamepadAxisMovement(Slot, axis) + 1f) * 0.5f, 0f, 1f);

    /// <summary>
    /// raylib calls the shoulder buttons LeftTrigger1 and RightTrigger1; they are separate from the
    /// analogue trigger axes read above. A button without an entry becomes Unknown.
    /// </summary>
    private static Raylib_cs.GamepadButton ToRaylib(GamepadButton button) => button switch
    {
        GamepadButton.South => Raylib_cs.GamepadButton.RightFaceDown,
        GamepadButton.East => Raylib_cs.GamepadButton.RightFaceRight,
        GamepadButton.West => Raylib_cs.GamepadButton.RightFaceLeft,
        GamepadButton.North => Raylib_cs.GamepadButton.RightFaceUp,
        GamepadButton.LeftShoulder => Raylib_cs.GamepadButton.LeftTrigger1,
        GamepadButton.RightShoulder => Raylib_cs.GamepadButton.RightTrigger1,
        GamepadButton.Select => Raylib_cs.GamepadButton.MiddleLeft,
        GamepadButton.Start => Raylib_cs.GamepadButton.MiddleRight,
        GamepadButton.LeftStick => Raylib_cs.GamepadButton.LeftThumb,
        GamepadButton.RightStick => Raylib_cs.GamepadButton.RightThumb,
        GamepadButton.DpadUp => Raylib_cs.GamepadButton.LeftFaceUp,
        GamepadButton.DpadDown => Raylib_cs.GamepadButton.LeftFaceDown,
        GamepadButton.DpadLeft => Raylib_cs.GamepadButton.LeftFaceLeft,
        GamepadButton.DpadRight => Raylib_cs.GamepadButton.LeftFaceRight,
        _ => Raylib_cs.GamepadButton.Unknown,
    };
}
