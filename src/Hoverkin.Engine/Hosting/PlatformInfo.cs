/*
 * Classifies the machine by operating system and memory: Detect fills an instance from runtime
 * queries, while the constructor and setters let a caller choose the values, and IsMobile and
 * IsDesktop follow Kind on each read.
 */
using System.Runtime.InteropServices;

namespace Hoverkin.Engine.Hosting;

public enum PlatformKind
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
    IPhone,
    Headless,
}

/// <summary>What machine the game runs on.</summary>
public sealed class PlatformInfo
{
    public PlatformInfo(PlatformKind kind, long systemMemoryMegabytes)
    {
        Kind = kind;
        SystemMemoryMegabytes = systemMemoryMegabytes;
    }

    public PlatformKind Kind { get; set; }

    public bool IsMobile => Kind is PlatformKind.Android or PlatformKind.IPhone;

    /// <summary>
    /// Headless is in neither group, so a false IsMobile does not imply a desktop.
    /// </summary>
    public bool IsDesktop => Kind is PlatformKind.LinuxDesktop or PlatformKind.WindowsDesktop or PlatformKind.MacDesktop;

    /// <summary>Physical memory in megabytes.</summary>
    public long SystemMemoryMegabytes { get; set; }

    /// <summary>Bytes the managed heap holds now.</summary>
    public long ManagedMemoryBytes => GC.GetTotalMemory(false);

    public static PlatformInfo Detect()
    {
        // Any system not matched here ends as LinuxDesktop; Headless is never detected, only set
        // by a caller.
        var kind = OperatingSystem.IsWindows() ? PlatformKind.WindowsDesktop
            : OperatingSystem.IsMacOS() ? PlatformKind.MacDesktop
            : OperatingSystem.IsAndroid() ? PlatformKind.Android
            : OperatingSystem.IsIOS() ? PlatformKind.IPhone
            : PlatformKind.LinuxDesktop;
        // Counts what the garbage collector may use, so a container limit can make it less than
        // the installed memory.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        // Whole binary megabytes, rounded down: 1,610,612,736 bytes give 1536.
        return new PlatformInfo(kind, bytes / (1024 * 1024));
    }

    public override string ToString() => $"{Kind} ({RuntimeInformation.OSDescription})";
}
