using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Physics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Presentation;

/// <summary>
/// Switches between the drone's FPV camera and a chase camera (C key). The chase camera trails the drone at a
/// world-space offset, or, as the pilot's choice (V key, remembered), behind the drone's heading with walls kept
/// from coming between camera and drone.
/// </summary>
public sealed class DroneCameraRig : Behaviour
{
    /// <summary>Preference key of the chase style: 1 behind the heading, 0 the world-axis offset.</summary>
    public const string ChaseHeadingPreferenceKey = "camera.chase.heading.v1";
    public const Key ChaseStyleKey = Key.V;

    /// <summary>How far in front of a wall the camera is pulled, so its near plane does not cut into it.</summary>
    internal const float WallMarginMeters = 0.2f;

    public DroneBody? drone;
    public Camera? fpvCamera;

    /// <summary>World-axis offset of the chase camera from the drone, metres (not turned with the drone).</summary>
    public Vector3 chaseOffset = new(4f, 2.8f, -6f);

    /// <summary>Rate, in 1/s, of the exponential follow of position and rotation.</summary>
    public float followSharpness = 8f;

    public bool startInChaseView = true;
    public Camera? chaseCamera;
    public bool chaseView;

    /// <summary>Offset, metres, of the heading chase in the drone's heading frame (x right, y up, z forward; yaw only).</summary>
    public Vector3 headingChaseOffset = new(0f, 1.1f, -2.6f);

    private bool chaseHeading;
    private float headingDegrees;

    public bool ChaseView => chaseView;

    private readonly List<PropellerSpinner> spinners = new();

    /// <summary>True while the chase camera follows behind the drone's heading instead of the world-axis offset.</summary>
    public bool ChaseHeading => chaseHeading;

    /// <summary>Picks the chase style and remembers it in the preference store.</summary>
    public void SetChaseHeading(bool value)
    {
        chaseHeading = value;
        var store = Host.Preferences;
        store.SetInt(ChaseHeadingPreferenceKey, value ? 1 : 0);
        store.Save();
    }

    public void SetChaseView(bool value)
    {
        chaseView = value;
        if (fpvCamera is not null)
        {
            fpvCamera.Enabled = !value;
        }

        if (chaseCamera is not null)
        {
            chaseCamera.Enabled = value;
        }

        // The pilot's own propellers sit a hand's width from the FPV lens and would smear its picture.
        if (drone is not null && !drone.IsDestroyed)
        {
            spinners.Clear();
            drone.SceneObject.GetComponentsInChildren(spinners);
            foreach (var s in spinners)
            {
                s.Hidden = !value && fpvCamera is not null;
            }
        }
    }

    /// <summary>Puts the chase camera at <paramref name="offset"/> from the drone at once and keeps it there.</summary>
    public void PlaceChaseCamera(Vector3 offset)
    {
        chaseOffset = offset;
        if (drone is not null && chaseCamera is not null)
        {
            chaseCamera.Transform.Position = drone.Transform.Position + offset;
            chaseCamera.Transform.LookAt(drone.Transform.Position + new Vector3(0f, LookAbove(offset), 0f), Vector3.UnitY);
        }
    }

    // A close camera looks at the drone itself; a far one a little above it, so the yard ahead shows.
    private static float LookAbove(Vector3 offset) => MathF.Min(0.15f, offset.Length() * 0.06f);

    protected override void Awake()
    {
        chaseHeading = Host.Preferences.GetInt(ChaseHeadingPreferenceKey, 0) == 1;
        drone = Partner(drone);
        if (fpvCamera is null && drone is not null)
        {
            fpvCamera = drone.SceneObject.GetComponentInChildren<Camera>();
        }

        var chase = Host.CreateObject("Chase Camera", Transform);
        chaseCamera = chase.AddComponent<Camera>();
        chaseCamera.fieldOfView = 62f;
        chaseCamera.nearClipPlane = 0.05f;
        chaseCamera.clearMode = CameraClearMode.Sky;
        chase.Transform.Position = drone is not null ? drone.Transform.Position + chaseOffset : chaseOffset;
        if (drone is not null)
        {
            chase.Transform.LookAt(drone.Transform.Position + new Vector3(0f, LookAbove(chaseOffset), 0f), Vector3.UnitY);
        }

        SetChaseView(startInChaseView);
    }

    protected override void LateUpdate()
    {
        if (drone is not null && !drone.IsDestroyed && chaseCamera is not null && !chaseCamera.IsDestroyed && chaseView)
        {
            float dt = Time.FrameDeltaTime;
            float a = Math.Clamp(1f - MathF.Exp(-followSharpness * dt), 0f, 1f);
            var cam = chaseCamera.Transform;
            var dronePos = drone.Transform.Position;
            var look = dronePos + new Vector3(0f, LookAbove(chaseHeading ? headingChaseOffset : chaseOffset), 0f);
            var target = chaseHeading ? dronePos + Vector3.Transform(headingChaseOffset, HeadingRotation(drone.Transform.Forward)) : dronePos + chaseOffset;
            var current = cam.Position;
            var next = current + (target - current) * a;
            if (chaseHeading)
            {
                next = KeepInSight(look, next);
            }

            cam.Position = next;

            if ((look - next).LengthSquared() > 1e-8f)
            {
                var desired = Rotation.LookRotation(look - next, Vector3.UnitY);
                cam.Rotation = Quaternion.Slerp(cam.Rotation, desired, a);
            }
        }

        if (Host.Devices.Keyboard is { } kb && kb.WasPressed(Key.C))
        {
            SetChaseView(!chaseView);
        }

        if (Host.Devices.Keyboard is { } keys && keys.WasPressed(ChaseStyleKey) && !Host.Gui.KeyboardFocused)
        {
            SetChaseHeading(!chaseHeading);
        }
    }

    /// <summary>The drone's heading as a rotation about the vertical; the last heading while it points straight up or down.</summary>
    private Quaternion HeadingRotation(Vector3 forward)
    {
        if (forward.X * forward.X + forward.Z * forward.Z > 0.01f)
        {
            headingDegrees = MathF.Atan2(forward.X, forward.Z) * Rotation.Rad2Deg;
        }

        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * Rotation.Deg2Rad);
    }

    /// <summary>Pulls the camera in front of anything solid between it and the drone.</summary>
    private Vector3 KeepInSight(Vector3 look, Vector3 camera)
    {
        var toCamera = camera - look;
        float distance = toCamera.Length();
        if (!(distance > 1e-4f))
        {
            return camera;
        }

        var body = drone?.GetComponent<RigidBody>();
        if (!Host.Physics.Raycast(look, toCamera, distance + WallMarginMeters, body, out var hit))
        {
            return camera;
        }

        float keep = MathF.Max(0.05f, hit.Distance - WallMarginMeters);
        return keep >= distance ? camera : look + toCamera / distance * keep;
    }
}
