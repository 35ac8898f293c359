using System.Numerics;
using Hoverkin.Engine.Devices;
using Hoverkin.Engine.Mathematics;
using Hoverkin.Engine.Rendering;
using Hoverkin.Engine.Scenes;
using Hoverkin.Flight;

namespace Hoverkin.Presentation;

/// <summary>Switches between the drone's FPV camera and a chase camera that trails it at a world-space offset (C key).</summary>
public sealed class DroneCameraRig : Behaviour
{
    public DroneBody? drone;
    public Camera? fpvCamera;
    public Vector3 chaseOffset = new(4f, 2.8f, -6f);
    public float followSharpness = 8f;
    public bool startInChaseView = true;
    public Camera? chaseCamera;
    public bool chaseView;

    public bool ChaseView => chaseView;

    private readonly List<PropellerSpinner> spinners = new();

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
        drone ??= FindFirst<DroneBody>();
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
            chase.Transform.LookAt(drone.Transform.Position + new Vector3(0f, 0.15f, 0f), Vector3.UnitY);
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
            var target = dronePos + chaseOffset;
            var current = cam.Position;
            var next = current + (target - current) * a;
            cam.Position = next;

            var look = dronePos + new Vector3(0f, LookAbove(chaseOffset), 0f);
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
    }
}
