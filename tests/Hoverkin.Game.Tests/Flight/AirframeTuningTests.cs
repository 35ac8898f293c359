/*
 * Checks how an airframe tuning is written to a vehicle profile and a rigid body, and how it is
 * read back from a profile. ApplyTo copies gains to the profile and inertia and drag to the body
 * when one is given; FromProfile goes the other way. Each test starts its own starter quad rig to
 * have a real body and profile.
 */
using System.Numerics;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public sealed class AirframeTuningTests
{
    [Fact]
    public void ANewTuningChangesNoGainOfAStockProfileAndLeavesTheBodyAlone()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 5f, 0f));
        // This copy is never tuned, so it serves as the yardstick for the profile that is.
        var stock = new VehicleProfile();
        var profile = new VehicleProfile();
        Vector3? inertia = rig.Body.inertia;
        float drag = rig.Body.angularDrag;

        new AirframeTuning().ApplyTo(profile, rig.Body);

        Assert.Equivalent(stock, profile);
        Assert.Equal((inertia, drag), (rig.Body.inertia, rig.Body.angularDrag));
    }

    [Fact]
    public void GainsGoOntoTheProfileAndBodySettingsOntoTheBodySkippingNonFiniteGains()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 5f, 0f));
        var profile = new VehicleProfile { maxRollRate = 900f };
        var tuning = new AirframeTuning
        {
            rollKp = 0.002f,
            rollKd = 0.0019f,
            pitchKp = 0.0021f,
            pitchKd = 0.002f,
            yawKp = 0.003f,
            yawKd = float.NaN,
            angleKp = 7f,
            angleKd = float.PositiveInfinity,
            inertia = new Vector3(0.001f, 0.0006f, 0.0011f),
            angularDrag = 3f,
        };
        // Set beforehand so that the null check at the end proves ApplyTo clears the per-axis drag
        // when it sets a single value.
        rig.Body.angularDragPerAxis = Vector3.One;

        tuning.ApplyTo(profile, rig.Body);
        // One step is run before InertiaTensor is read, so the check sees the value the body has
        // in use.
        rig.Host.RunFrame(StarterQuadRig.Step);

        // yawKd was NaN and angleKd infinite, so the stock values are expected for both;
        // maxRollRate stays at 900 because the tuning does not carry it.
        var stock = new VehicleProfile();
        Assert.Equal(
            (0.002f, 0.0019f, 0.0021f, 0.002f, 0.003f, stock.yawKd, 7f, stock.angleKd, 900f),
            (profile.rollKp, profile.rollKd, profile.pitchKp, profile.pitchKd, profile.yawKp, profile.yawKd, profile.angleKp, profile.angleKd, profile.maxRollRate));
        Assert.True(Vector3.Distance(new Vector3(0.001f, 0.0006f, 0.0011f), rig.Body.InertiaTensor) < 1e-7f, $"in use: {rig.Body.InertiaTensor}");
        Assert.Equal(3f, rig.Body.angularDrag);
        Assert.Null(rig.Body.angularDragPerAxis);
    }

    [Fact]
    public void TheStarterQuadsTuningReadsBackFromItsProfile()
    {
        using var rig = new StarterQuadRig(new Vector3(0f, 5f, 0f));
        var read = AirframeTuning.FromProfile(rig.Drone.Profile);
        var onStock = new VehicleProfile();
        read.ApplyTo(onStock);
        Assert.Equivalent(rig.Drone.Profile, onStock);
        // If the quad flew on stock gains, the comparison above would hold even with nothing read
        // back.
        Assert.NotEqual(new VehicleProfile().rollKp, read.rollKp);
    }
}
