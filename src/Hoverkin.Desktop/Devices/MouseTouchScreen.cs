using System.Numerics;
using Hoverkin.Engine.Devices;
using Raylib_cs;

namespace Hoverkin.Desktop.Devices;

/// <summary>
/// The desktop window system reports no touches, so on request the left mouse button plays one finger,
/// to try touch controls on a desktop.
/// </summary>
internal sealed class MouseTouchScreen : ITouchScreen
{
    private Touch current;
    private bool present;
    private Vector2 last;

    public int TouchCount => present ? 1 : 0;

    public Touch GetTouch(int index) => present && index == 0 ? current : throw new ArgumentOutOfRangeException(nameof(index));

    public void Refresh()
    {
        var position = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (Raylib.IsMouseButtonPressed(Raylib_cs.MouseButton.Left))
        {
            current = new Touch(0, position, TouchPhase.Began);
            present = true;
        }
        else if (down && present)
        {
            current = new Touch(0, position, position == last ? TouchPhase.Stationary : TouchPhase.Moved);
        }
        else if (present && current.Phase != TouchPhase.Ended)
        {
            current = new Touch(0, position, TouchPhase.Ended);
        }
        else
        {
            present = false;
        }

        last = position;
    }
}
