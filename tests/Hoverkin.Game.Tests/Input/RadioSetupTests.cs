/*
 * Checks that what a pilot sets up for a radio survives a restart and shapes the flight input.
 * Start builds a headless host with a drone and an RcInput over the test's temporary data
 * directory. Calling it again after the first host is disposed plays the restart, since the second
 * host finds what the first one left in that directory. TestRadio supplies settable axes under a
 * chosen name and id, so a new object can pose as the same device or as another one.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Hosting;
using Hoverkin.Flight;
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

public sealed class RadioSetupTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// One directory per test, shared by the hosts that the test starts in turn. They must be
    /// disposed before Dispose deletes it.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("hoverkin-radio").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    private (EngineHost Host, RcInput Input, DroneBody Drone) Start()
    {
        var host = new EngineHost(new EngineHostOptions { Backend = new HeadlessBackend(), DataDirectory = dataDir, LogToConsole = false });
        var drone = host.CreateObject("Drone").AddComponent<DroneBody>();
        var input = host.CreateObject("Pilot").AddComponent<RcInput>();
        input.drone = drone;
        // Zero deadzone and expo let stick values through unbent, so the expected numbers can be
        // worked out by hand. Both are set before the first frame, when the input copies them into
        // its profile.
        input.deadzone = 0f;
        input.expo = 0f;
        return (host, input, drone);
    }

    private static TestRadio Radio(string name = "USB Radio", string id = "1209:4f54")
    {
        var radio = new TestRadio(name, id);
        radio.SetRawAxis(2, -1f); // lever down
        radio.SetRawAxis(4, -1f); // arm switch low
        return radio;
    }

    [Fact]
    public void ACalibrationIsKeptForItsDeviceAndAppliedWhenItAppearsAfterARestart()
    {
        var (host, input, _) = Start();
        using (host)
        {
            var radio = Radio();
            host.Devices.Joystick = radio;
            radio.SetRawAxis(0, 0.1f);
            radio.SetRawAxis(1, -0.05f);
            input.BeginCalibration();
            // Twelve frames pass the minimum of ten samples, and the lever reaches both ends, so
            // the throttle range is measured as 0 to 1.
            foreach (float lever in new[] { -1f, -0.2f, 0.6f, 1f, -1f, 0.3f, 1f, -1f, 0f, 0.5f, -0.5f, 1f })
            {
                radio.SetRawAxis(2, lever);
                host.RunFrame(Frame);
            }

            Assert.True(input.CompleteCalibration());
            Assert.True(input.CalibrationStored);
        }

        var (again, input2, _) = Start();
        using (again)
        {
            // This radio has the same id and differs by name alone, which must be enough to keep
            // the stored calibration away from it.
            again.Devices.Joystick = Radio("Another Radio");
            again.RunFrame(Frame);
            Assert.Equal(0f, input2.Calibration.rollCenter); // not this device's

            again.Devices.Joystick = Radio();
            again.RunFrame(Frame);
            var c = input2.Calibration;
            Assert.Equal(0.1f, c.rollCenter, 4);
            Assert.Equal(0.05f, c.pitchCenter, 4); // the default mapping inverts the stick's y
            Assert.Equal((0f, 1f), (c.throttleMin, c.throttleMax));
        }
    }

    [Fact]
    public void TheArmSwitchArmsOnlyWhenFlippedAndTheModeSwitchPicksTheMode()
    {
        var (host, input, drone) = Start();
        using (host)
        {
            var radio = Radio();
            radio.Mapping = JoystickMapping.Default.Clone();
            radio.Mapping.armAxis = 4;
            radio.Mapping.modeAxis = 5;
            radio.SetRawAxis(4, 1f); // already standing at armed when it appears
            host.Devices.Joystick = radio;
            // A switch that is already high when first seen must not arm. It has to be seen low in
            // one frame and high in a later one.
            host.RunFrames(3, Frame);
            Assert.False(input.IsArmed);

            radio.SetRawAxis(4, -1f);
            host.RunFrame(Frame);
            radio.SetRawAxis(4, 1f);
            host.RunFrame(Frame);
            Assert.True(input.IsArmed);
            Assert.True(drone.IsArmed);

            // Starts with Horizon because the input begins in Acro, so each of the three positions
            // has to cause a real change.
            foreach (var (position, mode) in new[] { (1f, FlightMode.Horizon), (0f, FlightMode.Angle), (-1f, FlightMode.Acro) })
            {
                radio.SetRawAxis(5, position);
                host.RunFrame(Frame);
                Assert.Equal(mode, input.Mode);
            }

            radio.SetRawAxis(4, -1f);
            host.RunFrame(Frame);
            Assert.False(input.IsArmed);
        }
    }

    [Fact]
    public void ALearntMappingIsKeptForItsDevice()
    {
        var learnt = JoystickMapping.Default.Clone();
        (learnt.stickXAxis, learnt.twistAxis, learnt.invertTwist, learnt.armButton, learnt.armWhenHigh) = (3, 0, true, 2, false);
        var (host, _, _) = Start();
        using (host)
        {
            // The key comes from a separate radio object with the same name and id, so it cannot
            // depend on the instance.
            DeviceSettings.SaveMapping(host.Preferences, DeviceSettings.KeyOf(Radio()), learnt);
            Assert.True(host.Preferences.Save());
        }

        var (again, _, _) = Start();
        using (again)
        {
            var radio = Radio();
            again.Devices.Joystick = radio;
            again.RunFrame(Frame);
            var m = radio.Mapping;
            Assert.Equal((3, 0, true, 2, false), (m.stickXAxis, m.twistAxis, m.invertTwist, m.armButton, m.armWhenHigh));
            Assert.Equal(-1, JoystickMapping.Default.armButton);
        }
    }

    [Fact]
    public void RatesShapeTheRateSticksInAcroAndTheYawEverywhere()
    {
        var (host, input, drone) = Start();
        using (host)
        {
            var pad = new ScriptedGamepad { LeftStickX = 0.5f, RightStickX = 0.5f };
            host.Devices.Gamepad = pad;
            host.RunFrame(Frame); // the input starts and reads the pilot's kept rates (none yet)
            input.Rates.roll = new AxisRates(RateCurveKind.Actual, 70f, 670f, 0f);
            input.Rates.yaw = new AxisRates(RateCurveKind.Classic, 1f, 0.7f, 0f);
            host.RunFrame(Frame);
            // Actual rates at half stick: 0.5 * 70 + (670 - 70) * 0.5 * 0.5 = 185 degrees per
            // second. The drone takes rates as a share of its profile's maximum, hence the
            // division.
            Assert.Equal(185f / drone.Profile.maxRollRate, drone.roll, 4);
            // Classic rates at half stick: 200 * 1 * 0.5 = 100, divided by 1 - 0.5 * 0.7 = 0.65,
            // gives 153.846.
            Assert.Equal(153.846f / drone.Profile.maxYawRate, drone.yaw, 3);

            input.SetMode(FlightMode.Angle);
            host.RunFrame(Frame);
            Assert.Equal(0.5f, drone.roll, 4); // an angle, not a rate
            Assert.Equal(153.846f / drone.Profile.maxYawRate, drone.yaw, 3);
        }
    }

    private sealed class TestRadio(string name, string id) : Joystick
    {
        private readonly float[] axes = new float[8];

        public override string Name => name;

        public override string Id => id;

        public override int AxisCount => axes.Length;

        public override float GetRawAxis(int index) => axes[index];

        public void SetRawAxis(int index, float value) => axes[index] = value;
    }
}
