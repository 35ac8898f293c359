using System.Runtime.InteropServices;
using Hoverkin.Engine.Devices;

namespace Hoverkin.Desktop.Devices;

/// <summary>
/// A radio transmitter or flight stick read from Linux's joystick interface (/dev/input/jsN): raylib only
/// reads devices it has a gamepad mapping for, and a transmitter rarely has one. Which raw axis is which
/// control stays in the engine's <see cref="JoystickMapping"/>.
/// </summary>
internal sealed partial class LinuxJoystick : Joystick, IDisposable
{
    private const int MaxAxes = 16;
    private const int OpenReadOnlyNonBlocking = 0x800;
    private const int TryAgain = 11;
    private const int EventSize = 8;
    private const byte AxisEvent = 0x02;
    private const byte InitialState = 0x80;

    private readonly float[] axes = new float[MaxAxes];
    private readonly byte[] buffer = new byte[EventSize * 64];
    private int fd;
    private int axisCount;

    private LinuxJoystick(int fd, string name, string devicePath)
    {
        this.fd = fd;
        Name = name;
        DevicePath = devicePath;
    }

    public override string Name { get; }

    public string DevicePath { get; }

    public override int AxisCount => axisCount;

    public bool IsOpen => fd >= 0;

    public override float GetRawAxis(int index) => (uint)index < (uint)axisCount ? axes[index] : 0f;

    private const int ExistsMode = 0;

    private static readonly string[] DevicePaths = Enumerable.Range(0, 8).Select(n => "/dev/input/js" + n).ToArray();

    /// <summary>Opens the first joystick node that is not a gamepad, if any.</summary>
    public static LinuxJoystick? TryOpenFirst()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        for (int n = 0; n < DevicePaths.Length; n++)
        {
            string path = DevicePaths[n];

            // The scan repeats every couple of seconds while nothing is plugged in: it must not allocate then.
            if (Access(path, ExistsMode) != 0 || IsGamepad(n))
            {
                continue;
            }

            int fd = Open(path, OpenReadOnlyNonBlocking);
            if (fd < 0)
            {
                continue;
            }

            var joystick = new LinuxJoystick(fd, ReadName(n), path);
            joystick.Poll();
            if (joystick.IsOpen)
            {
                return joystick;
            }

            joystick.Dispose();
        }

        return null;
    }

    /// <summary>
    /// The kernel marks gamepads with the BTN_GAMEPAD key code (0x130); transmitters and flight sticks report
    /// joystick buttons instead. Gamepads are left to raylib's gamepad support.
    /// </summary>
    internal static bool HasGamepadButton(string keyCapabilities)
    {
        const int GamepadButton = 0x130;
        var words = keyCapabilities.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int word = GamepadButton / 64, bit = GamepadButton % 64;
        int index = words.Length - 1 - word;
        return index >= 0 && ulong.TryParse(words[index], System.Globalization.NumberStyles.HexNumber, null, out ulong bits) && (bits & (1UL << bit)) != 0;
    }

    /// <summary>Reads the events queued since the last call; a vanished device closes itself.</summary>
    public unsafe void Poll()
    {
        while (fd >= 0)
        {
            nint read;
            fixed (byte* p = buffer)
            {
                read = Read(fd, p, buffer.Length);
            }

            if (read < 0)
            {
                if (Marshal.GetLastPInvokeError() != TryAgain)
                {
                    Close();
                }

                return;
            }

            if (read == 0)
            {
                return;
            }

            for (int i = 0; i + EventSize <= read; i += EventSize)
            {
                short value = BitConverter.ToInt16(buffer, i + 4);
                byte type = (byte)(buffer[i + 6] & ~InitialState);
                byte number = buffer[i + 7];
                if (type == AxisEvent && number < MaxAxes)
                {
                    axes[number] = Math.Clamp(value / 32767f, -1f, 1f);
                    axisCount = Math.Max(axisCount, number + 1);
                }
            }
        }
    }

    public void Dispose() => Close();

    private void Close()
    {
        if (fd >= 0)
        {
            _ = CloseFd(fd);
            fd = -1;
        }
    }

    private static bool IsGamepad(int n)
    {
        try
        {
            string caps = $"/sys/class/input/js{n}/device/capabilities/key";
            return File.Exists(caps) && HasGamepadButton(File.ReadAllText(caps).Trim());
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string ReadName(int n)
    {
        try
        {
            string file = $"/sys/class/input/js{n}/device/name";
            return File.Exists(file) ? File.ReadAllText(file).Trim() : "Joystick " + n;
        }
        catch (IOException)
        {
            return "Joystick " + n;
        }
        catch (UnauthorizedAccessException)
        {
            return "Joystick " + n;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "access", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Access(string path, int mode);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseFd(int fd);
}
