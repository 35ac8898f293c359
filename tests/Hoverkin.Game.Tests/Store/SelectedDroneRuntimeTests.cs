/*
 * Checks how a catalog entry becomes a flying drone: CreateVehicleProfile turns it into flight
 * numbers, GetSelectedEntry picks it by the id in the pilot profile, and ApplySelected puts
 * profile, mass, inertia and model on a placed drone. The first group of tests only computes
 * profiles; the later ones place the starter quad in the host's scene, apply one or more entries
 * and look at its body and children. GameStateHost is created and disposed per test, and the
 * components are registered before a scene is built.
 */
using System.Globalization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;
using Hoverkin.Game.Tests.Accounts;
using Hoverkin.Store;

namespace Hoverkin.Game.Tests.Store;

[Collection(ProcessWideState.Name)]
public sealed class SelectedDroneRuntimeTests : IDisposable
{
    private readonly GameStateHost _game = new();

    public SelectedDroneRuntimeTests() => GameStartup.RegisterComponents(_game.Host.Registry);

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Asserts here, so that a malformed path fails at once and is not mistaken for an entry
    /// without a model.
    /// </summary>
    private static PrefabReference Prefab(string path)
    {
        Assert.True(PrefabReference.TryCreate(path, out var r));
        return r!;
    }

    private static DroneCatalogEntry Entry(string id, float mass, float thrust, string? prefab = null) =>
        new() { id = id, massKg = mass, maxThrustNewton = thrust, visualPrefab = prefab is null ? null : Prefab(prefab) };

    /// <summary>
    /// Parsing only yields a build action; the drone exists in the scene once that action has run
    /// on the host.
    /// </summary>
    private DroneBody PlaceStarterQuad()
    {
        Assert.True(new SceneFileReader().TryParse(_game.Host, """{ "objects": [ { "name": "Drone", "prefab": "Drones/StarterQuad" } ] }""", "test", out var build));
        build(_game.Host);
        return _game.Host.Scenes.Find("Drone")!.GetComponent<DroneBody>()!;
    }

    /// <summary>
    /// The last two rows get the freestyle-5 numbers: ids are matched by exact letter case, and one
    /// without a class of its own falls back to those.
    /// </summary>
    public static TheoryData<string, float, float, float, float, float, float, float> Tunings => new()
    {
        // id, roll, pitch, yaw, angle, motor response, battery, drag
        { "freestyle-5", 720, 720, 540, 55, 0.035f, 1300, 0.08f },
        { "racing-5", 900, 900, 720, 55, 0.022f, 1500, 0.08f },
        { "micro-whoop", 540, 540, 420, 45, 0.055f, 650, 0.16f },
        { "cinelifter", 360, 360, 300, 38, 0.075f, 3200, 0.12f },
        { "rescue-lifter", 420, 420, 360, 42, 0.065f, 2800, 0.1f },
        { "Racing-5", 720, 720, 540, 55, 0.035f, 1300, 0.08f },
        { "home-built", 720, 720, 540, 55, 0.035f, 1300, 0.08f },
    };

    [Theory]
    [MemberData(nameof(Tunings))]
    public void EachAirframeGetsItsClassTuningAndKeepsItsOwnMassAndThrust(string id, float roll, float pitch, float yaw, float angle, float response, float battery, float drag)
    {
        // At 1.5 kg the thrust floor is 1.5 * 9.81 * 2.2, about 32.4 N, so 80 N lies above it and
        // both values must come through unchanged.
        var p = SelectedDroneRuntime.CreateVehicleProfile(Entry(id, 1.5f, 80f));

        Assert.Equal((1.5f, 80f), (p.massKg, p.maxThrustNewton));
        Assert.Equal((roll, pitch, yaw, angle), (p.maxRollRate, p.maxPitchRate, p.maxYawRate, p.maxAngle));
        Assert.Equal((response, battery, drag), (p.motorResponse, p.batteryCapacityMah, p.windDragCoefficient));
        var defaults = new VehicleProfile();
        // The class sets rates, angle, motor response, battery and drag; the gains stay at the
        // defaults unless the entry brings a tuning.
        Assert.Equal((defaults.rollKp, defaults.angleKp, defaults.batteryNominalVoltage), (p.rollKp, p.angleKp, p.batteryNominalVoltage));
    }

    /// <summary>
    /// Given mass and thrust, then expected mass and thrust. A mass that is too small rises to 0.03
    /// kg, while one that is not finite becomes the default 0.72 kg, even negative infinity. Thrust
    /// that is not finite or lies below 2.2 times the corrected weight is set to that floor: 0.72
    /// kg needs about 15.54 N, so 14 N is raised, whereas 60 N at 0.5 kg is kept, the floor there
    /// being about 10.79 N.
    /// </summary>
    public static TheoryData<float, float, float, float> MassAndThrust => new()
    {
        { 0.72f, 14f, 0.72f, 0.72f * 9.81f * 2.2f },
        { 0.01f, 0.1f, 0.03f, 0.03f * 9.81f * 2.2f },
        { 0.5f, 60f, 0.5f, 60f },
        { float.NaN, 40f, 0.72f, 40f },
        { float.PositiveInfinity, 1f, 0.72f, 0.72f * 9.81f * 2.2f },
        { float.NegativeInfinity, 1f, 0.72f, 0.72f * 9.81f * 2.2f },
        { 0.5f, float.NaN, 0.5f, 0.5f * 9.81f * 2.2f },
        { 0.5f, float.PositiveInfinity, 0.5f, 0.5f * 9.81f * 2.2f },
    };

    [Theory]
    [MemberData(nameof(MassAndThrust))]
    public void MassHasAFloorAndThrustNeverFallsBelowTwoPointTwoTimesTheWeight(float mass, float thrust, float expectedMass, float expectedThrust)
    {
        var p = SelectedDroneRuntime.CreateVehicleProfile(Entry("freestyle-5", mass, thrust));
        Assert.Equal(expectedMass, p.massKg);
        Assert.Equal(expectedThrust, p.maxThrustNewton);
        Assert.True(float.IsFinite(p.maxThrustNewton));
    }

    [Fact]
    public void DefaultEntryGetsTheFloorThrustAndNoEntryGetsThePlainProfile()
    {
        // The invariant culture keeps the decimal point, so the comparison does not depend on the
        // machine's language.
        Assert.Equal("15.54", SelectedDroneRuntime.CreateVehicleProfile(new DroneCatalogEntry()).maxThrustNewton.ToString("0.00", CultureInfo.InvariantCulture));
        Assert.Equal("0.65", SelectedDroneRuntime.CreateVehicleProfile(Entry("x", 0.01f, 0.1f)).maxThrustNewton.ToString("0.00", CultureInfo.InvariantCulture));
        var none = SelectedDroneRuntime.CreateVehicleProfile(null);
        // Without an entry no floor is applied: 14 N stays, although an entry of the same 0.72 kg
        // would be raised to 15.54 N.
        Assert.Equal((0.72f, 14f, 720f), (none.massKg, none.maxThrustNewton, none.maxRollRate));
    }

    [Fact]
    public void AnEntrysTuningGoesOnTheProfileAndItsInertiaOnTheBody()
    {
        var tuning = new AirframeTuning { rollKp = 0.004f, yawKd = 0.003f, inertia = new System.Numerics.Vector3(0.009f, 0.005f, 0.009f), angularDrag = 3f };
        var entry = new DroneCatalogEntry { id = "cinelifter", massKg = 3f, maxThrustNewton = 100f, tuning = tuning };

        var p = SelectedDroneRuntime.CreateVehicleProfile(entry);
        // The entry's tuning is laid over its class: rollKp comes from the tuning, the 360 roll
        // rate from cinelifter, and pitchKp, which the tuning leaves out, keeps its default.
        Assert.Equal((0.004f, 0.003f, 360f, 3f), (p.rollKp, p.yawKd, p.maxRollRate, p.massKg));
        Assert.Equal(new VehicleProfile().pitchKp, p.pitchKp);

        var drone = PlaceStarterQuad();
        // No id is selected here; when the selected id is not in the catalog, its first entry is
        // taken, which is the only one.
        Assert.True(SelectedDroneRuntime.ApplySelected(drone, new DroneCatalog { entries = { entry } }));
        var body = drone.GetComponent<Hoverkin.Engine.Physics.RigidBody>()!;
        // Inertia and angular drag belong to the rigid body, so they are checked there and not on
        // the profile.
        Assert.Equal((0.009f, 3f, 0.004f), (body.inertia!.Value.X, body.angularDrag, drone.Profile.rollKp));
    }

    [Fact]
    public void TheSelectedEntryIsFoundExactlyElseTheFirstNonEmptyOne()
    {
        var catalog = new DroneCatalog { entries = { null, Entry("a", 1, 1), Entry("b", 2, 2) } };
        LocalPilotProfile.Current.selectedDroneId = "b";
        Assert.Equal("b", SelectedDroneRuntime.GetSelectedEntry(catalog)!.id);
        // Letter case counts, so "B" matches nothing and the choice falls to "a", the first entry
        // that is not null.
        LocalPilotProfile.Current.selectedDroneId = "B";
        Assert.Equal("a", SelectedDroneRuntime.GetSelectedEntry(catalog)!.id);
        Assert.Null(SelectedDroneRuntime.GetSelectedEntry(new DroneCatalog()));
        Assert.Null(SelectedDroneRuntime.GetSelectedEntry(new DroneCatalog { entries = null! }));
        Assert.Null(SelectedDroneRuntime.GetSelectedEntry(null));
    }

    [Fact]
    public void ApplyingTheSelectedAirframeSetsItsFlightModelAndSwapsInItsModel()
    {
        var drone = PlaceStarterQuad();
        _game.Host.RunFrame(0.01f);
        var catalog = new DroneCatalog { entries = { Entry("freestyle-5", 0.7f, 60f, "Drones/Freestyle5"), Entry("cinelifter", 3.4f, 110f, "Drones/Cinelifter") } };
        // The second entry is selected, so the fallback to the first one could not pass this test.
        LocalPilotProfile.Current.selectedDroneId = "cinelifter";

        Assert.True(SelectedDroneRuntime.ApplySelected(drone, catalog));

        Assert.Equal((3.4f, 110f, 360f), (drone.Profile.massKg, drone.Profile.maxThrustNewton, drone.Profile.maxRollRate));
        Assert.Equal(3.4f, drone.GetComponent<Hoverkin.Engine.Physics.RigidBody>()!.Mass);
        var visual = drone.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName)!;
        Assert.True(visual.ActiveInHierarchy);
        // The camera is a part that tells the cinelifter's model from the other one in this
        // catalog.
        Assert.NotNull(visual.FindChild("Cinema Camera"));
        // The starter's own frame is hidden and not removed: it must still be found here.
        Assert.False(drone.SceneObject.FindChild("Visual Frame")!.ActiveInHierarchy);
        Assert.DoesNotContain(_game.Host.Log.Lines, l => l.Level == Engine.Hosting.LogLevel.Warning);
    }

    [Fact]
    public void ApplyingAgainReplacesTheModelAndNeverShowsTwo()
    {
        var drone = PlaceStarterQuad();
        var catalog = new DroneCatalog { entries = { Entry("freestyle-5", 0.7f, 60f, "Drones/Freestyle5"), Entry("racing-5", 0.5f, 66f, "Drones/Racer5") } };
        _game.Host.RunFrame(0.01f);

        SelectedDroneRuntime.ApplySelected(drone, catalog);
        LocalPilotProfile.Current.selectedDroneId = "racing-5";
        SelectedDroneRuntime.ApplySelected(drone, catalog);
        // Checked before another frame runs, so the old model may still be a child at this point
        // but must not be active.
        Assert.Single(ActiveVisuals(drone));
        Assert.NotNull(ActiveVisuals(drone)[0].FindChild("Battery Label"));

        SelectedDroneRuntime.ApplySelected(drone, catalog);
        _game.Host.RunFrame(0.01f);
        // After a frame inactive children count as well, so replaced models have to be gone and
        // not just hidden. Matching by prefix also finds a leftover whose name was given a suffix.
        var all = Children(drone).Where(c => c.Name.StartsWith(SelectedDroneRuntime.VisualChildName, StringComparison.Ordinal)).ToList();
        Assert.Single(all);
        Assert.Equal((0.5f, 900f), (drone.Profile.massKg, drone.Profile.maxRollRate));
    }

    [Fact]
    public void SpinningPropellersOfThePlacedModelFollowTheDrone()
    {
        var drone = PlaceStarterQuad();
        _game.Host.RunFrame(0.01f);
        var catalog = new DroneCatalog { entries = { Entry("freestyle-5", 0.68f, 60f, "Drones/Freestyle5") } };
        SelectedDroneRuntime.ApplySelected(drone, catalog);
        var prop = drone.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName + "/Propeller FL")!.Transform;
        var rest = prop.LocalRotation;

        for (int i = 0; i < 30; i++)
        {
            // The input is given anew before each of the 30 frames, 0.3 s in all, with the drone
            // armed at 0.3 throttle.
            drone.SetInput(0, 0, 0, 0.3f, true, FlightMode.Angle);
            _game.Host.RunFrame(0.01f);
        }

        Assert.NotEqual(rest, prop.LocalRotation);
    }

    [Fact]
    public void MissingEntryOrBodyLeavesTheDroneAsItWas()
    {
        var drone = PlaceStarterQuad();
        var own = drone.Profile;

        Assert.False(SelectedDroneRuntime.ApplySelected(drone, new DroneCatalog()));
        Assert.False(SelectedDroneRuntime.ApplySelected(null, new DroneCatalog { entries = { Entry("a", 1, 30) } }));

        // Same compares references: a refused call must not swap the profile even for an equal
        // one.
        Assert.Same(own, drone.Profile);
        Assert.Null(drone.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName));
        Assert.True(drone.SceneObject.FindChild("Visual Frame")!.ActiveSelf);
    }

    [Fact]
    public void AnEntryWithoutAModelChangesTheFlightOnlyAndAModelWithPhysicsIsRefused()
    {
        var drone = PlaceStarterQuad();
        // An entry without a model still counts as applied, and the drone keeps its own frame
        // visible.
        Assert.True(SelectedDroneRuntime.ApplySelected(drone, new DroneCatalog { entries = { Entry("x", 1f, 40f) } }));
        Assert.Equal(1f, drone.Profile.massKg);
        Assert.True(drone.SceneObject.FindChild("Visual Frame")!.ActiveSelf);

        // The starter quad file carries the drone's rigid body: not a visual model.
        Assert.True(SelectedDroneRuntime.ApplySelected(drone, new DroneCatalog { entries = { Entry("x", 1f, 40f, "Drones/StarterQuad") } }));
        Assert.Null(drone.SceneObject.FindChild(SelectedDroneRuntime.VisualChildName));
        Assert.True(drone.SceneObject.FindChild("Visual Frame")!.ActiveSelf);
        Assert.Equal(1, _game.Host.Log.Count("is not a visual model"));
    }

    /// <summary>
    /// Returns direct children only, active or not; callers filter them by name and state.
    /// </summary>
    private static List<SceneObject> Children(DroneBody drone)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < drone.Transform.ChildCount; i++)
        {
            list.Add(drone.Transform.GetChild(i).SceneObject);
        }

        return list;
    }

    private static List<SceneObject> ActiveVisuals(DroneBody drone) =>
        Children(drone).Where(c => c.ActiveSelf && c.Name.StartsWith(SelectedDroneRuntime.VisualChildName, StringComparison.Ordinal)).ToList();
}
