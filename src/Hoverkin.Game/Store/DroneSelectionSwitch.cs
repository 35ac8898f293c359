using Hoverkin.Accounts;
using Hoverkin.Engine.Hosting;
using Hoverkin.Flight;

namespace Hoverkin.Store;

/// <summary>
/// The desktop's "--select-drone ID" check: selects an airframe for this run only and applies it to the scene's
/// drone whenever a scene starts, so each airframe can be looked at before the hangar's scene wiring exists.
/// </summary>
public static class DroneSelectionSwitch
{
    public static void Install(EngineHost host, string? droneId)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (string.IsNullOrWhiteSpace(droneId))
        {
            return;
        }

        host.Scenes.SceneLoaded += _ => Apply(host, droneId);
    }

    private static void Apply(EngineHost host, string droneId)
    {
        var catalog = DroneCatalog.Load();
        if (catalog is null || !catalog.TryGet(droneId, out _))
        {
            host.Log.Warning($"[Hoverkin] --select-drone: '{droneId}' is not in the drone catalog; the selected airframe flies instead.");
        }
        else
        {
            // In memory only: nothing saves the profile because of a diagnostic switch.
            LocalPilotProfile.Current.selectedDroneId = droneId;
        }

        var drones = new List<DroneBody>();
        host.Scenes.FindAll(drones);
        foreach (var body in drones)
        {
            if (!body.IsReplayGhost && SelectedDroneRuntime.ApplySelected(body, catalog))
            {
                host.Log.Info($"[Hoverkin] Flying '{SelectedDroneRuntime.GetSelectedEntry(catalog)?.id}' on '{body.SceneObject.Name}'.");
                return;
            }
        }
    }
}
