/*
 * Answers the engine's mouse queries straight from raylib at the moment of the call, keeping no
 * state of its own, so there is nothing to refresh each frame.
 */
using System.Numerics;
using Hoverkin.Engine.Devices;
using Raylib_cs;
using MouseButton = Hoverkin.Engine.Devices.MouseButton;

namespace Hoverkin.Desktop.Devices;

/// <summary>The window's mouse, in window pixels from the top-left corner.</summary>
internal sealed class RaylibMouse : IMouse
{
    public Vector2 Position => Raylib.GetMousePosition();

    public float Wheel => Raylib.GetMouseWheelMove();

    public bool IsHeld(MouseButton button) => Raylib.IsMouseButtonDown(ToRaylib(button));

    public bool WasPressed(MouseButton button) => Raylib.IsMouseButtonPressed(ToRaylib(button));

    public bool WasReleased(MouseButton button) => Raylib.IsMouseButtonReleased(ToRaylib(button));

    /// <summary>
    /// Any value other than Right or Middle reads the left button instead of failing.
    /// </summary>
    private static Raylib_cs.MouseButton ToRaylib(MouseButton button) => button switch
    {
        MouseButton.Right => Raylib_cs.MouseButton.Right,
        MouseButton.Middle => Raylib_cs.MouseButton.Middle,
        _ => Raylib_cs.MouseButton.Left,
    };
}
