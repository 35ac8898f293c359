using Hoverkin.Desktop.Devices;
using Hoverkin.Engine.Devices;
using Raylib_cs;

namespace Hoverkin.Desktop.Tests.Devices;

public class DeviceMappingTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnRaylibKey()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(RaylibKeyboard.ToRaylib).ToArray();

        // Uniqueness alone would let one unmapped key through, since a single Null is still
        // distinct, so Null is ruled out first.
        Assert.DoesNotContain(KeyboardKey.Null, mapped);
        Assert.Equal(mapped.Length, mapped.Distinct().Count());
        Assert.Equal(KeyboardKey.Three, RaylibKeyboard.ToRaylib(Key.Alpha3));
        Assert.Equal(KeyboardKey.Q, RaylibKeyboard.ToRaylib(Key.Q));
        Assert.Equal(KeyboardKey.F11, RaylibKeyboard.ToRaylib(Key.F11));
        // An undefined key value must give Null rather than throw.
        Assert.Equal(KeyboardKey.Null, RaylibKeyboard.ToRaylib((Key)9999));
    }

    /// <summary>
    /// Words are hexadecimal with the highest first, so the fifth word from the right starts at bit
    /// 0x100.
    /// </summary>
    [Theory]
    // An xpad-style gamepad: BTN_SOUTH (0x130) and neighbours in the fifth word.
    [InlineData("7cdb000000000000 0 0 0 0", true)]
    // A flight stick or transmitter: BTN_TRIGGER.. (0x120..0x12f) only.
    [InlineData("ffff00000000 0 0 0 0", false)]
    [InlineData("1f 0 0 0 0", false)]
    [InlineData("0", false)]
    [InlineData("", false)]
    public void KernelGamepadButtonTellsGamepadsFromJoysticks(string capabilities, bool gamepad)
    {
        Assert.Equal(gamepad, LinuxJoystick.HasGamepadButton(capabilities));
    }

    /// <summary>The desktop looks for a plugged transmitter every couple of seconds; with none there, that costs no allocation.</summary>
    [Fact]
    public void LookingForAJoystickThatIsNotThereAllocatesNothing()
    {
        if (!OperatingSystem.IsLinux() || Enumerable.Range(0, 8).Any(n => File.Exists("/dev/input/js" + n)))
        {
            return; // a device is plugged in here: opening it is allowed to allocate
        }

        Assert.Null(LinuxJoystick.TryOpenFirst());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
        {
            Assert.Null(LinuxJoystick.TryOpenFirst());
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
