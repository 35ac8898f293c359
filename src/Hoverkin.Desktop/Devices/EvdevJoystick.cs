/*
 * Reads a joystick straight from its Linux event device. TryOpen finds the event node belonging to
 * a joystick number, asks the kernel which axes and buttons exist, and builds a decoder from the
 * answer. From then on Poll drains the waiting events into the decoder, and the axis and button
 * getters return its latest state without touching the device. A read error closes the descriptor,
 * which is how the owner learns that the device has gone.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Hoverkin.Engine.Devices;

namespace Hoverkin.Desktop.Devices;

/// <summary>
/// Turns Linux input events of one device into raw axes and buttons. Axes are scaled from the device's own range
/// to −1..1 with no dead zone (the joystick interface applies the kernel's, about 12 % on common radios);
/// axes and buttons are numbered in code order, as the joystick interface numbers them.
/// </summary>
internal sealed class EvdevDecoder
{
    public const int EventSize = 24; // struct input_event on 64-bit Linux: timeval (16), type, code, value
    public const ushort KeyEvent = 0x01;
    public const ushort AbsoluteEvent = 0x03;

    /// <summary>
    /// Indexed by kernel code and holding the position in the axes array, or -1 where the device
    /// has no such axis. buttonOfCode works the same way.
    /// </summary>
    private readonly int[] axisOfCode;
    private readonly int[] buttonOfCode;
    private readonly (int Min, int Max)[] ranges;
    private readonly float[] axes;
    private readonly bool[] buttons;

    /// <param name="absolute">The axis codes the device reports with their ranges, any order.</param>
    /// <param name="keys">The button codes the device reports, any order.</param>
    public EvdevDecoder(IReadOnlyList<(int Code, int Min, int Max, int Value)> absolute, IReadOnlyList<int> keys)
    {
        axisOfCode = new int[0x40];
        Array.Fill(axisOfCode, -1);
        // Sorting fixes the numbering: codes 5, 0 and 1 become axes 2, 0 and 1. Codes outside the
        // table are left out.
        var sortedAxes = absolute.Where(a => a.Code is >= 0 and < 0x40).OrderBy(a => a.Code).ToArray();
        ranges = new (int, int)[sortedAxes.Length];
        axes = new float[sortedAxes.Length];
        for (int i = 0; i < sortedAxes.Length; i++)
        {
            axisOfCode[sortedAxes[i].Code] = i;
            ranges[i] = (sortedAxes[i].Min, sortedAxes[i].Max);
            // Events arrive only on change, so the value read at opening gives the axis its
            // position until the stick moves.
            axes[i] = Scale(sortedAxes[i].Value, sortedAxes[i].Min, sortedAxes[i].Max);
        }

        buttonOfCode = new int[0x300];
        Array.Fill(buttonOfCode, -1);
        var sortedKeys = keys.Where(k => k is >= 0 and < 0x300).Distinct().Order().ToArray();
        buttons = new bool[sortedKeys.Length];
        for (int i = 0; i < sortedKeys.Length; i++)
        {
            buttonOfCode[sortedKeys[i]] = i;
        }
    }

    public int AxisCount => axes.Length;

    public int ButtonCount => buttons.Length;

    /// <summary>
    /// The cast turns a negative index into a huge number, so one comparison covers both ends.
    /// </summary>
    public float Axis(int index) => (uint)index < (uint)axes.Length ? axes[index] : 0f;

    public bool Button(int index) => (uint)index < (uint)buttons.Length && buttons[index];

    /// <summary>Applies whole events from <paramref name="events"/>; a trailing partial event is ignored.</summary>
    public void Feed(ReadOnlySpan<byte> events)
    {
        // 60 bytes hold two events; the last 12 bytes are dropped and not kept for the next call.
        for (int i = 0; i + EventSize <= events.Length; i += EventSize)
        {
            ushort type = BinaryPrimitives.ReadUInt16LittleEndian(events[(i + 16)..]);
            ushort code = BinaryPrimitives.ReadUInt16LittleEndian(events[(i + 18)..]);
            int value = BinaryPrimitives.ReadInt32LittleEndian(events[(i + 20)..]);
            // Codes the device did not announce map to -1 and are skipped, as are other event
            // types such as sync markers.
            if (type == AbsoluteEvent && code < axisOfCode.Length && axisOfCode[code] is int axis and >= 0)
            {
                axes[axis] = Scale(value, ranges[axis].Min, ranges[axis].Max);
            }
            else if (type == KeyEvent && code < buttonOfCode.Length && buttonOfCode[code] is int button and >= 0)
            {
                // The kernel sends 0 for release, 1 for press and 2 for auto-repeat, so anything
                // but 0 means held.
                buttons[button] = value != 0;
            }
        }
    }

    internal static float Scale(int value, int min, int max)
    {
        // An empty or reversed range would divide by zero or flip the axis, so it reads as
        // centred.
        if (max <= min)
        {
            return 0f;
        }

        // With a range of 0 to 255, 0 gives -1, 64 gives about -0.498 and 255 gives 1. The
        // subtraction is done in float because very wide integer ranges could overflow; the clamp
        // catches values outside the stated range.
        return Math.Clamp(2f * (value - (float)min) / (max - (float)min) - 1f, -1f, 1f);
    }
}

/// <summary>A transmitter or flight stick read from its Linux event device, without the joystick interface's dead zone.</summary>
internal sealed partial class EvdevJoystick : PolledJoystick
{
    private const int OpenReadOnlyNonBlocking = 0x800;
    private const int TryAgain = 11;
    private const int AbsCodes = 0x40;
    private const int KeyCodes = 0x300;

    private readonly EvdevDecoder decoder;
    private readonly byte[] buffer = new byte[EvdevDecoder.EventSize * 64];
    /// <summary>
    /// Owned by this object; -1 once closed.
    /// </summary>
    private int fd;

    private EvdevJoystick(int fd, string name, string id, string devicePath, EvdevDecoder decoder)
    {
        this.fd = fd;
        Name = name;
        Id = id;
        DevicePath = devicePath;
        this.decoder = decoder;
    }

    public override string Name { get; }

    public override string Id { get; }

    public string DevicePath { get; }

    public override bool IsOpen => fd >= 0;

    public override int AxisCount => decoder.AxisCount;

    public override float GetRawAxis(int index) => decoder.Axis(index);

    public override int ButtonCount => decoder.ButtonCount;

    public override bool GetButton(int index) => decoder.Button(index);

    /// <summary>The event device behind joystick node <paramref name="jsNumber"/>, when it can be read; null otherwise.</summary>
    public static EvdevJoystick? TryOpen(int jsNumber, string name, string id)
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? node = EventNode(jsNumber);
        if (node is null)
        {
            return null;
        }

        int fd = Open(node, OpenReadOnlyNonBlocking);
        if (fd < 0)
        {
            return null;
        }

        var decoder = new EvdevDecoder(ReadAxes(fd), ReadKeys(fd));
        // Without axes it is no use as a joystick. No object has taken over the descriptor yet, so
        // it is closed here.
        if (decoder.AxisCount == 0)
        {
            _ = CloseFd(fd);
            return null;
        }

        return new EvdevJoystick(fd, name, id, node, decoder);
    }

    public override unsafe void Poll()
    {
        // Reads up to 64 events at a time until nothing is left, so a burst does not lag into
        // later frames.
        while (fd >= 0)
        {
            nint read;
            fixed (byte* p = buffer)
            {
                read = Read(fd, p, buffer.Length);
            }

            if (read < 0)
            {
                // "Try again" only means that the queue is empty. Any other error, such as the one
                // after unplugging, closes the device.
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

            decoder.Feed(buffer.AsSpan(0, (int)read));
        }
    }

    public override void Dispose() => Close();

    private void Close()
    {
        // May run twice, after a read error and again from Dispose. Setting -1 keeps the second
        // call from closing a number the system may have reused.
        if (fd >= 0)
        {
            _ = CloseFd(fd);
            fd = -1;
        }
    }

    private static string? EventNode(int jsNumber)
    {
        try
        {
            string folder = $"/sys/class/input/js{jsNumber}/device";
            if (!Directory.Exists(folder))
            {
                return null;
            }

            // If the folder of js0 contains event5, the result is /dev/input/event5.
            string? eventName = Directory.EnumerateDirectories(folder, "event*").Select(Path.GetFileName).FirstOrDefault();
            return eventName is null ? null : "/dev/input/" + eventName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static unsafe List<(int Code, int Min, int Max, int Value)> ReadAxes(int fd)
    {
        var list = new List<(int, int, int, int)>();
        byte* bits = stackalloc byte[AbsCodes / 8];
        // Asks for the bitmap of axis codes; direction 2 means read, and the request comes to
        // 0x80084523. On failure the list stays empty and TryOpen gives up on the device.
        if (Ioctl(fd, Request(2, 0x20 + EvdevDecoder.AbsoluteEvent, AbsCodes / 8), bits) < 0)
        {
            return list;
        }

        int* info = stackalloc int[6]; // value, minimum, maximum, fuzz, flat, resolution
        for (int code = 0; code < AbsCodes; code++)
        {
            // One bit per code: code 10 is bit 2 of byte 1. The second request fills the six
            // 4-byte integers of info, hence 24; an axis whose query fails is left out.
            if ((bits[code / 8] & (1 << (code % 8))) != 0 && Ioctl(fd, Request(2, 0x40 + code, 24), info) >= 0)
            {
                list.Add((code, info[1], info[2], info[0]));
            }
        }

        return list;
    }

    private static unsafe List<int> ReadKeys(int fd)
    {
        var list = new List<int>();
        byte* bits = stackalloc byte[KeyCodes / 8];
        // A failure here only means a device without buttons, which TryOpen still accepts.
        if (Ioctl(fd, Request(2, 0x20 + EvdevDecoder.KeyEvent, KeyCodes / 8), bits) < 0)
        {
            return list;
        }

        for (int code = 0; code < KeyCodes; code++)
        {
            if ((bits[code / 8] & (1 << (code % 8))) != 0)
            {
                list.Add(code);
            }
        }

        return list;
    }

    // _IOC(direction, 'E', number, size) as the kernel's headers build it.
    private static nuint Request(uint direction, int number, int size) =>
        (direction << 30) | ((uint)size << 16) | ((uint)'E' << 8) | (uint)number;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    /// <summary>
    /// SetLastError must stay, since Poll tells an empty queue from a lost device by the saved
    /// error.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static unsafe partial int Ioctl(int fd, nuint request, void* argument);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int CloseFd(int fd);
}
