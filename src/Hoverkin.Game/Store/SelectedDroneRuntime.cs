using Hoverkin.Accounts;
using Hoverkin.Engine.Content;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Store;

/// <summary>Turns the airframe selected in the pilot profile into the drone's flight model and visual model.</summary>
public static class SelectedDroneRuntime
{
    public const string VisualChildName = "Selected Drone Visual";

    /// <summary>The drone's own authored model, hidden while a selected model is attached.</summary>
    public const string AuthoredVisualName = "Visual Frame";

    private const float DefaultMassKg = 0.72f;
    private const float MinimumMassKg = 0.03f;
    private const float Gravity = 9.81f;
    private const float MinimumThrustToWeight = 2.2f;

    /// <summary>Applies the profile's selected airframe to <paramref name="body"/>; with no catalog given the authored one is loaded.</summary>
    public static bool ApplySelected(DroneBody? body, DroneCatalog? catalog)
    {
        if (body is null || body.IsDestroyed)
        {
            return false;
        }

        catalog ??= DroneCatalog.Load();
        var entry = GetSelectedEntry(catalog);
        if (entry is null)
        {
            return false;
        }

        body.ApplyVehicleProfile(CreateVehicleProfile(entry));
        // Inertia and angular drag live on the rigid body, not in the flight model.
        entry.tuning?.ApplyTo(body.Profile, body.GetComponent<RigidBody>());
        ApplyVisualPrefab(body, entry.visualPrefab);
        return true;
    }

    /// <summary>The selected airframe's entry, else the catalog's first; none for a missing or empty catalog.</summary>
    public static DroneCatalogEntry? GetSelectedEntry(DroneCatalog? catalog)
    {
        if (catalog?.entries is not { Count: > 0 } entries)
        {
            return null;
        }

        if (catalog.TryGet(LocalPilotProfile.Current.selectedDroneId, out var selected))
        {
            return selected;
        }

        foreach (var e in entries)
        {
            if (e is not null)
            {
                return e;
            }
        }

        return null;
    }

    /// <summary>A new flight model for the airframe: its mass and thrust (with a floor of 2.2 thrust-to-weight) and its class's rates and feel.</summary>
    public static VehicleProfile CreateVehicleProfile(DroneCatalogEntry? entry)
    {
        var profile = new VehicleProfile();
        if (entry is null)
        {
            return profile;
        }

        // "The larger of" lets NaN through, so a non-finite authored value is replaced before the floors.
        float mass = float.IsFinite(entry.massKg) ? entry.massKg : DefaultMassKg;
        profile.massKg = MathF.Max(MinimumMassKg, mass);
        float floor = profile.massKg * Gravity * MinimumThrustToWeight;
        profile.maxThrustNewton = float.IsFinite(entry.maxThrustNewton) ? MathF.Max(entry.maxThrustNewton, floor) : floor;

        switch (entry.id)
        {
            case "racing-5":
                SetTuning(profile, 900f, 900f, 720f, 55f, 0.022f, 1500f, 0.08f);
                break;
            case "micro-whoop":
                SetTuning(profile, 540f, 540f, 420f, 45f, 0.055f, 650f, 0.16f);
                break;
            case "cinelifter":
                SetTuning(profile, 360f, 360f, 300f, 38f, 0.075f, 3200f, 0.12f);
                break;
            case "rescue-lifter":
                SetTuning(profile, 420f, 420f, 360f, 42f, 0.065f, 2800f, 0.1f);
                break;
            default:
                SetTuning(profile, 720f, 720f, 540f, 55f, 0.035f, 1300f, 0.08f);
                break;
        }

        entry.tuning?.ApplyTo(profile);
        return profile;
    }

    private static void SetTuning(VehicleProfile p, float roll, float pitch, float yaw, float angle, float motorResponse, float batteryMah, float drag)
    {
        p.maxRollRate = roll;
        p.maxPitchRate = pitch;
        p.maxYawRate = yaw;
        p.maxAngle = angle;
        p.motorResponse = motorResponse;
        p.batteryCapacityMah = batteryMah;
        p.windDragCoefficient = drag;
    }

    private static void ApplyVisualPrefab(DroneBody? body, PrefabReference? template)
    {
        if (body is null || template is null)
        {
            return;
        }

        var owner = body.SceneObject;
        var host = owner.Host;
        var transform = owner.Transform;
        // Destruction waits for the end of the frame: hide the old model now so two never show at once.
        for (int i = transform.ChildCount - 1; i >= 0; i--)
        {
            var child = transform.GetChild(i).SceneObject;
            if (child.Name == VisualChildName && !child.IsDestroyed)
            {
                child.SetActive(false);
                child.Name = VisualChildName + " (replaced)";
                host.Scenes.Destroy(child);
            }
        }

        var placed = SceneFileReader.Instantiate(host, template, transform, visualsOnly: true);
        var authored = transform.Find(AuthoredVisualName);
        if (placed is null)
        {
            // Without a new model the drone shows its own rather than nothing.
            authored?.SceneObject.SetActive(true);
            return;
        }

        placed.Name = VisualChildName;
        placed.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        placed.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        placed.Transform.LocalScale = System.Numerics.Vector3.One;
        authored?.SceneObject.SetActive(false);
    }
}
