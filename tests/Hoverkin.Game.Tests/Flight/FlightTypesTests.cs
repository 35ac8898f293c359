/*
 * Fixes the shape of the flight data types: names, types, order and defaults of the profile
 * fields, argument order of the value types, their default values, and the numbers behind the
 * flight modes. One table of names and defaults drives both profile tests, so adding, renaming or
 * removing a public profile field means editing that table too.
 */
using System.Reflection;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public class FlightTypesTests
{
    /// <summary>
    /// Row order matters as well as content, because the names are later compared in sequence with
    /// what reflection returns.
    /// </summary>
    public static TheoryData<string, float> ProfileDefaults => new()
    {
        { "massKg", 0.72f },
        { "maxThrustNewton", 14f },
        { "maxRollRate", 720f },
        { "maxPitchRate", 720f },
        { "maxYawRate", 540f },
        { "maxAngle", 55f },
        { "rollKp", 0.012f },
        { "rollKd", 0.0025f },
        { "pitchKp", 0.012f },
        { "pitchKd", 0.0025f },
        { "yawKp", 0.008f },
        { "yawKd", 0.0015f },
        { "angleKp", 0.065f },
        { "angleKd", 0.002f },
        { "motorResponse", 0.035f },
        { "groundEffectRadius", 1.2f },
        { "groundEffectStrength", 0.18f },
        { "groundEffectSurfaceY", 0f },
        { "batteryNominalVoltage", 16.8f },
        { "batteryCapacityMah", 1300f },
        { "batterySagAtEmpty", 0.18f },
        { "motorCurrentAtFullThrottle", 18f },
        { "windVelocityX", 0f },
        { "windVelocityY", 0f },
        { "windVelocityZ", 0f },
        { "windDragCoefficient", 0.08f },
    };

    // Looked up by name because scene files author the profile by field name.
    [Theory]
    [MemberData(nameof(ProfileDefaults))]
    public void NewProfileHasAuthoredFieldWithDefault(string fieldName, float expected)
    {
        FieldInfo? field = typeof(VehicleProfile).GetField(fieldName, BindingFlags.Public | BindingFlags.Instance);
        Assert.NotNull(field);
        // The exact type is checked before the cast below, since unboxing to float throws for a
        // field of another numeric type such as double.
        Assert.Equal(typeof(float), field.FieldType);
        Assert.Equal(expected, (float)field.GetValue(new VehicleProfile())!);
    }

    [Fact]
    public void ProfileHasNoFieldsBeyondTheDocumentedOnes()
    {
        var documented = ProfileDefaults.Select(row => (string)row[0]).ToArray();
        var actual = typeof(VehicleProfile)
            .GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Select(f => f.Name)
            .ToArray();
        // Sequence equality fails on an extra field, a missing one or a different order, which the
        // lookup by name above cannot notice.
        Assert.Equal(documented, actual);
    }

    [Fact]
    public void ConstructorsStoreValuesInFieldOrderUnclamped()
    {
        // Values outside the stick range, such as roll 1.5 and throttle 4, must come back
        // untouched, so limiting is left to the code that consumes the sample.
        var input = new FlightInputSample(1.5f, -2f, 3f, 4f, true, FlightMode.Horizon);
        Assert.Equal((1.5f, -2f, 3f, 4f, true, FlightMode.Horizon),
            (input.Roll, input.Pitch, input.Yaw, input.Throttle, input.Armed, input.Mode));

        var state = new FlightState(1f, 2f, 3f, 4f, 5f, 6f, 7f);
        // Seven different numbers make a swap of two arguments visible; equal values would hide
        // it.
        Assert.Equal((1f, 2f, 3f, 4f, 5f, 6f, 7f),
            (state.RollRate, state.PitchRate, state.YawRate, state.RollAngle, state.PitchAngle, state.Altitude, state.VerticalSpeed));

        var command = new MotorCommand(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f),
            (command.FrontLeft, command.FrontRight, command.RearRight, command.RearLeft));

        var output = new MotorOutput(command, 9f, 15f);
        Assert.Equal((command, 9f, 15f), (output.Command, output.TotalThrustNewton, output.BatteryVoltage));
    }

    [Fact]
    public void DefaultRecordsAreZeroDisarmedAcro()
    {
        // An uninitialised sample therefore reads as disarmed with zero throttle, which depends on
        // Acro keeping the value 0.
        Assert.Equal(new FlightInputSample(0f, 0f, 0f, 0f, false, FlightMode.Acro), default(FlightInputSample));
        Assert.Equal(new FlightState(0f, 0f, 0f, 0f, 0f, 0f, 0f), default(FlightState));
        Assert.Equal(new MotorOutput(new MotorCommand(0f, 0f, 0f, 0f), 0f, 0f), default(MotorOutput));
    }

    /// <summary>
    /// Reordering the enum members would change these numbers and with them the mode that a default
    /// sample carries.
    /// </summary>
    [Theory]
    [InlineData(FlightMode.Acro, 0)]
    [InlineData(FlightMode.Angle, 1)]
    [InlineData(FlightMode.Horizon, 2)]
    public void FlightModeValuesAreFixed(FlightMode mode, int value)
    {
        Assert.Equal(value, (int)mode);
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(FlightMode)));
    }
}
