using System.Runtime.InteropServices;
using Hoverkin.Engine.Devices;

namespace Hoverkin.Desktop.Devices;

/// <summary>A joystick the desktop reads by polling its device each frame.</summary>
internal abstract class PolledJoystick : Joystick, IDisposable
{
    public abstract bool IsOpen { get; }

    /// <summary>Reads the events queued since the last call; a vanished device closes itself.</summary>
    public abstract void Poll();

    public abstract void Dispose();
}

/// <summary>
/// A radio transmitter or flight stick read from Linux's joystick interface (/dev/input/jsN), used when its event
/// device cannot be read (the kernel's dead zone then applies): raylib only
/// reads devices it has a gamepad mapping for, and a transmitter rarely has one. Which raw axis is which
/// control stays in the engine's <see cref="JoystickMapping"/>.
/// </summary>
internal sealed partial class LinuxJoystick : PolledJoystick
{
    private const int MaxAxes = 16;
    /// <summary>
    /// Without the non-blocking flag, Poll would stall the frame whenever no event is queued.
    /// </summary>
    private const int OpenReadOnlyNonBlocking = 0x800;
    private const int TryAgain = 11;
    /// <summary>
    /// One kernel event is 8 bytes: a 4-byte time, a 2-byte value at offset 4, a type byte at 6 and
    /// a number byte at 7.
    /// </summary>
    private const int EventSize = 8;
    private const byte AxisEvent = 0x02;
    private const byte InitialState = 0x80;

    private readonly float[] axes = new float[MaxAxes];
    private readonly byte[] buffer = new byte[EventSize * 64];
    private int fd;
    /// <summary>
    /// One more than the highest axis number seen so far, so it can grow as events arrive.
    /// </summary>
    private int axisCount;

    private LinuxJoystick(int fd, string name, string devicePath, string id)
    {
        this.fd = fd;
        Name = name;
        DevicePath = devicePath;
        Id = id;
    }

    public override string Name { get; }

    public override string Id { get; }

    public string DevicePath { get; }

    public override int AxisCount => axisCount;

    public override bool IsOpen => fd >= 0;

    /// <summary>
    /// The unsigned comparison turns a negative index into a huge number, so one test covers both
    /// ends.
    /// </summary>
    public override float GetRawAxis(int index) => (uint)index < (uint)axisCount ? axes[index] : 0f;

    private const int ExistsMode = 0;

    private static readonly string[] DevicePaths = Enumerable.Range(0, 8).Select(n => "/dev/input/js" + n).ToArray();

    /// <summary>
    /// Opens the first joystick that is not a gamepad, if any: through its event device when that can be read
    /// (no kernel dead zone, every axis and button), else through the joystick node.
    /// </summary>
    public static PolledJoystick? TryOpenFirst()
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

            var evdev = EvdevJoystick.TryOpen(n, ReadName(n), ReadId(n));
            if (evdev is { IsOpen: true })
            {
                return evdev;
            }

            evdev?.Dispose();

            int fd = Open(path, OpenReadOnlyNonBlocking);
            if (fd < 0)
            {
                continue;
            }

            var joystick = new LinuxJoystick(fd, ReadName(n), path, ReadId(n));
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
        // The text is read as 64-bit hex words, highest first. 0x130 is 304, which is bit 48 of
        // word 4 counted from the end; with fewer than five words the bit is not set.
        int word = GamepadButton / 64, bit = GamepadButton % 64;
        int index = words.Length - 1 - word;
        return index >= 0 && ulong.TryParse(words[index], System.Globalization.NumberStyles.HexNumber, null, out ulong bits) && (bits & (1UL << bit)) != 0;
    }

    public override unsafe void Poll()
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

    public override void Dispose() => Close();

    private void Close()
    {
        // The guard lets Dispose follow a self-close without closing a descriptor number the
        // system may have reused.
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

    /// <summary>"vendor:product" of joystick node <paramref name="n"/>, as the kernel reports them; empty when unknown.</summary>
    internal static string ReadId(int n)
    {
        try
        {
            string folder = $"/sys/class/input/js{n}/device/id/";
            return File.Exists(folder + "vendor") && File.Exists(folder + "product")
                ? File.ReadAllText(folder + "vendor").Trim() + ":" + File.ReadAllText(folder + "product").Trim()
                : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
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
