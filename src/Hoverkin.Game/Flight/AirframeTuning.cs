using System.Numerics;
using Hoverkin.Engine.Physics;

namespace Hoverkin.Flight;

/// <summary>
/// The tune of one airframe as authored data: the gains of the rate and angle loops and, when the airframe
/// needs them, its rigid body's inertia and angular drag. A new instance holds the controller's stock gains
/// and leaves the body alone, so applying it changes nothing.
/// </summary>
public class AirframeTuning
{
    public float rollKp;
    public float rollKd;
    public float pitchKp;
    public float pitchKd;
    public float yawKp;
    public float yawKd;
    public float angleKp;
    public float angleKd;

    /// <summary>Principal moments of inertia in kg·m² (x pitch, y yaw, z roll); null keeps the body's.</summary>
    public Vector3? inertia;

    /// <summary>Angular drag in 1/s; null keeps the body's.</summary>
    public float? angularDrag;

    public AirframeTuning()
    {
        var stock = new VehicleProfile();
        rollKp = stock.rollKp;
        rollKd = stock.rollKd;
        pitchKp = stock.pitchKp;
        pitchKd = stock.pitchKd;
        yawKp = stock.yawKp;
        yawKd = stock.yawKd;
        angleKp = stock.angleKp;
        angleKd = stock.angleKd;
    }

    /// <summary>The gains a profile flies with now, with no body settings.</summary>
    public static AirframeTuning FromProfile(VehicleProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        return new AirframeTuning
        {
            rollKp = profile.rollKp,
            rollKd = profile.rollKd,
            pitchKp = profile.pitchKp,
            pitchKd = profile.pitchKd,
            yawKp = profile.yawKp,
            yawKd = profile.yawKd,
            angleKp = profile.angleKp,
            angleKd = profile.angleKd,
        };
    }

    /// <summary>
    /// Writes the gains onto <paramref name="profile"/> and, when given, the inertia and angular drag onto
    /// <paramref name="body"/>. A gain that is not a finite number is skipped, so a broken entry keeps the
    /// profile's value rather than poisoning the controller.
    /// </summary>
    public void ApplyTo(VehicleProfile profile, RigidBody? body = null)
    {
        ArgumentNullException.ThrowIfNull(profile);
        profile.rollKp = FiniteOr(rollKp, profile.rollKp);
        profile.rollKd = FiniteOr(rollKd, profile.rollKd);
        profile.pitchKp = FiniteOr(pitchKp, profile.pitchKp);
        profile.pitchKd = FiniteOr(pitchKd, profile.pitchKd);
        profile.yawKp = FiniteOr(yawKp, profile.yawKp);
        profile.yawKd = FiniteOr(yawKd, profile.yawKd);
        profile.angleKp = FiniteOr(angleKp, profile.angleKp);
        profile.angleKd = FiniteOr(angleKd, profile.angleKd);

        if (body is null)
        {
            return;
        }

        // The body validates and refuses bad values itself, with a warning.
        if (inertia is { } i)
        {
            body.inertia = i;
        }

        if (angularDrag is { } d)
        {
            body.angularDrag = d;
            body.angularDragPerAxis = null;
        }
    }

    private static float FiniteOr(float value, float fallback) => float.IsFinite(value) ? value : fallback;
}
