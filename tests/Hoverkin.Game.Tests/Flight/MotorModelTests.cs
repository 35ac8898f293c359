/*
 * Exercises the motor model, which turns four motor commands and a time step into thrust, battery
 * voltage and consumed charge. Thrust is the average command times maximum thrust, scaled by the
 * voltage left from the previous step; the same step then drains the battery and lowers the
 * voltage for the next one. Charge accumulates inside the model, so tests that expect full voltage
 * start from a new instance. Several tests raise the full-throttle current enormously to empty the
 * pack within a second or two of simulated time.
 */
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public class MotorModelTests
{
    private static MotorCommand All(float value) => new(value, value, value, value);

    [Fact]
    public void FullCommandOnNewDefaultModelGivesFullThrustAtNominalVoltage()
    {
        // The first step already delivers full thrust, so the model adds no spin-up lag of its
        // own. The drain of one 2 ms step is too small to change the voltage even under exact
        // comparison.
        var model = new MotorModel(new VehicleProfile());
        MotorOutput output = model.Step(All(1f), 0.002f);
        Assert.Equal(14f, output.TotalThrustNewton);
        Assert.Equal(16.8f, output.BatteryVoltage);
        Assert.Equal(All(1f), output.Command);
    }

    [Fact]
    public void ZeroCommandGivesNoThrustAndDrainsNothing()
    {
        var model = new MotorModel(new VehicleProfile());
        MotorOutput output = model.Step(All(0f), 0.5f);
        Assert.Equal(0f, output.TotalThrustNewton);
        Assert.Equal(16.8f, output.BatteryVoltage);
        Assert.Equal(0f, model.ConsumedMah);
    }

    /// <summary>
    /// The loop covers 500 × 0.002 = 1 s, so consumed charge equals the rate in the last column.
    /// Negative commands clamp to 0 and cannot recharge the pack.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, 0.005)]      // full command: 18 / 3600 mAh per second
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.0025)]
    [InlineData(1f, 0f, 1f, 0f, 0.0025)]     // the average drains, not the peak
    [InlineData(2f, 2f, 2f, 2f, 0.005)]      // drain clamps the average to 1
    [InlineData(-1f, -1f, -1f, -1f, 0)]
    public void DrainFollowsClampedAverageCommand(float fl, float fr, float rr, float rl, double mahPerSecond)
    {
        var model = new MotorModel(new VehicleProfile());
        for (int i = 0; i < 500; i++)
        {
            model.Step(new MotorCommand(fl, fr, rr, rl), 0.002f);
        }

        Assert.Equal(mahPerSecond, model.ConsumedMah, 1e-7);
    }

    [Fact]
    public void ThrustUsesUnclampedAverage()
    {
        // An average of 2 gives 14 × 2 = 28 N, unlike the drain, which stops at 1. Commands 1, 0,
        // 1, 0 average 0.5 and give 7 N; the charge used by the first step is far below the
        // tolerance.
        var model = new MotorModel(new VehicleProfile());
        Assert.Equal(28f, model.Step(All(2f), 0.002f).TotalThrustNewton, 1e-4);
        Assert.Equal(7f, model.Step(new MotorCommand(1f, 0f, 1f, 0f), 0.002f).TotalThrustNewton, 1e-4);
    }

    [Fact]
    public void VoltageSagsLinearlyAndThrustSeesTheVoltageBeforeTheStep()
    {
        // 3,600,000 "mA" drains 1000 mAh per second at full command.
        var profile = new VehicleProfile { motorCurrentAtFullThrottle = 3_600_000f };
        var model = new MotorModel(profile);

        // At 1000 mAh per second, 0.65 s uses 650 of 1300 mAh. Thrust is still 14 N because it is
        // worked out before the drain, while the reported voltage has already dropped to 16.8 ×
        // 0.91 = 15.288.
        MotorOutput first = model.Step(All(1f), 0.65f);   // half of 1300 mAh
        Assert.Equal(14f, first.TotalThrustNewton, 1e-4);
        Assert.Equal(16.8f * (1f - 0.5f * 0.18f), first.BatteryVoltage, 1e-4);
        Assert.Equal(first.BatteryVoltage, model.BatteryVoltage);

        MotorOutput second = model.Step(All(1f), 0.65f);  // empty
        // The second step runs on the voltage left by the first: 14 × 0.91 = 12.74 N. A model that
        // drained before computing thrust would fail here.
        Assert.Equal(14f * first.BatteryVoltage / 16.8f, second.TotalThrustNewton, 1e-4);
        Assert.Equal(16.8f * 0.82f, second.BatteryVoltage, 1e-4);
    }

    /// <summary>
    /// The pack is empty after 1.3 s, yet the counter goes on to 5000 mAh. The depleted fraction
    /// stops at 1, so voltage holds at 82 % of nominal and thrust at 14 × 0.82 = 11.48 N.
    /// </summary>
    [Fact]
    public void EmptyBatteryRestsAtSaggedVoltageAndKeepsCounting()
    {
        var profile = new VehicleProfile { motorCurrentAtFullThrottle = 3_600_000f };
        var model = new MotorModel(profile);
        float previousMah = 0f;
        for (int i = 0; i < 5; i++)
        {
            model.Step(All(1f), 1f);
            Assert.True(model.ConsumedMah > previousMah);
            previousMah = model.ConsumedMah;
        }

        Assert.Equal(5000f, model.ConsumedMah, 1e-2);
        Assert.Equal(16.8f * 0.82f, model.BatteryVoltage, 1e-4);
        Assert.Equal(14f * 0.82f, model.Step(All(1f), 1f).TotalThrustNewton, 1e-4);
    }

    /// <summary>
    /// Each profile pairs a bad value with settings that make a missing guard show. Zero capacity
    /// beside the negative current, for instance, lets even a tiny drain move the voltage.
    /// </summary>
    public static TheoryData<string, VehicleProfile, float, float> GuardCases => new()
    {
        // name, profile, expected thrust of the first full-command 1 s step, expected voltage after it
        { "negative sag counts as none", new VehicleProfile { batterySagAtEmpty = -0.5f, motorCurrentAtFullThrottle = 3_600_000f }, 14f, 16.8f },
        { "negative drain counts as none", new VehicleProfile { motorCurrentAtFullThrottle = -18f, batteryCapacityMah = 0f }, 14f, 16.8f },
        // 1800 mAh per hour for 1 s is 0.5 mAh: half of the 1 mAh floor
        { "capacity below 1 mAh counts as 1", new VehicleProfile { batteryCapacityMah = 0f, motorCurrentAtFullThrottle = 1800f }, 14f, 16.8f * (1f - 0.5f * 0.18f) },
        { "zero nominal voltage gives no thrust", new VehicleProfile { batteryNominalVoltage = 0f }, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void DivisionAndRangeGuardsHold(string name, VehicleProfile profile, float thrust, float voltage)
    {
        MotorOutput output = new MotorModel(profile).Step(All(1f), 1f);
        // Finiteness is checked first, with the case name as the message, so a division by zero is
        // reported by its row.
        Assert.True(float.IsFinite(output.TotalThrustNewton) && float.IsFinite(output.BatteryVoltage), name);
        Assert.Equal(thrust, output.TotalThrustNewton, 1e-4);
        Assert.Equal(voltage, output.BatteryVoltage, 1e-4);
    }

    /// <summary>
    /// Edits made after construction must have no effect on the model, whereas the flight
    /// controller reads its profile again on each step. A changed profile needs a new motor model.
    /// </summary>
    [Fact]
    public void ProfileValuesAreCopiedOnce()
    {
        var profile = new VehicleProfile();
        var model = new MotorModel(profile);
        profile.maxThrustNewton = 100f;
        profile.batteryNominalVoltage = 25f;
        MotorOutput output = model.Step(All(1f), 0.002f);
        Assert.Equal(14f, output.TotalThrustNewton);
        Assert.Equal(16.8f, output.BatteryVoltage);
    }

    [Fact]
    public void ThreeValueConstructorUsesDefaultSagAndDrain()
    {
        // The arguments are maximum thrust, nominal voltage and capacity in mAh; sag 0.18 and
        // current 18 come from defaults.
        var model = new MotorModel(10f, 12f, 1f);
        Assert.Equal(12f, model.BatteryVoltage);
        // 18 × 100 s / 3600 = 0.5 mAh of a 1 mAh pack
        MotorOutput output = model.Step(All(1f), 100f);
        Assert.Equal(0.5f, model.ConsumedMah, 1e-5);
        Assert.Equal(12f * (1f - 0.5f * 0.18f), output.BatteryVoltage, 1e-4);
        Assert.Equal(10f, output.TotalThrustNewton, 1e-4);
    }

    /// <summary>
    /// The exception type differs from the controller's, which throws ArgumentNullException for the
    /// same mistake.
    /// </summary>
    [Fact]
    public void AbsentProfileIsANullReference()
    {
        Assert.Throws<NullReferenceException>(() => new MotorModel(null!));
    }
}
