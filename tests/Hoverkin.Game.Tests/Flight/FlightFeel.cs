using System.Globalization;
using System.Numerics;
using System.Text;
using Hoverkin.Flight;

namespace Hoverkin.Game.Tests.Flight;

public enum FeelAxis
{
    Roll = 0,
    Pitch = 1,
    Yaw = 2,
}

/// <summary>How one Acro axis answers the stick: steady rates by stick share, the full-stick step and the stop.</summary>
internal sealed record AcroAxisFeel(
    FeelAxis Axis,
    float MaxRate,
    IReadOnlyList<(float Stick, float Rate)> Rates,
    float Rise90Seconds,
    float Overshoot,
    float StopSeconds);

/// <summary>How the self-levelling answers: full stick to the maximum angle and centred stick back to level.</summary>
internal sealed record AngleAxisFeel(
    FeelAxis Axis,
    float MaxAngle,
    float SettleSeconds,
    float OvershootDegrees,
    float LevelSeconds);

/// <summary>
/// Measures how an airframe flies, headless on the physics engine, for any rig whose drone carries the airframe's
/// profile and body. Gravity is switched off while measuring so that a long roll does not end in the ground;
/// the rates and angles do not depend on it. The throttle is the airframe's hover throttle.
/// </summary>
internal static class FlightFeel
{
    public static readonly float[] StickShares = [0.25f, 0.5f, 0.75f, 1f];

    /// <summary>A rotation counts as stopped below this share of the axis's maximum rate.</summary>
    public const float StoppedShare = 0.02f;

    /// <summary>Throttle that carries the airframe's weight out of ground effect.</summary>
    public static float HoverThrottle(VehicleProfile p) => p.massKg * StarterQuadRig.Gravity / p.maxThrustNewton;

    public static float MaxRate(VehicleProfile p, FeelAxis axis) => axis switch
    {
        FeelAxis.Roll => p.maxRollRate,
        FeelAxis.Pitch => p.maxPitchRate,
        _ => p.maxYawRate,
    };

    public static float Rate(FlightState s, FeelAxis axis) => axis switch
    {
        FeelAxis.Roll => s.RollRate,
        FeelAxis.Pitch => s.PitchRate,
        _ => s.YawRate,
    };

    public static float Angle(FlightState s, FeelAxis axis) => axis == FeelAxis.Roll ? s.RollAngle : s.PitchAngle;

    /// <summary>The Acro figures of one axis, stick in the positive (or, with <paramref name="sign"/> -1, negative) direction.</summary>
    public static AcroAxisFeel MeasureAcro(StarterQuadRig rig, FeelAxis axis, float sign = 1f)
    {
        VehicleProfile p = rig.Drone.Profile;
        float max = MaxRate(p, axis);
        var rates = new List<(float, float)>();
        foreach (float share in StickShares)
        {
            Settle(rig);
            Fly(rig, 0.5f, axis, sign * share, FlightMode.Acro);
            float sum = 0f;
            int n = 0;
            Fly(rig, 0.2f, axis, sign * share, FlightMode.Acro, () =>
            {
                sum += sign * Rate(rig.Drone.CurrentState, axis);
                n++;
            });
            rates.Add((share, sum / n));
        }

        Settle(rig);
        float elapsed = 0f;
        float rise = float.NaN;
        float peak = 0f;
        Fly(rig, 0.6f, axis, sign, FlightMode.Acro, () =>
        {
            elapsed += StarterQuadRig.Step;
            float rate = sign * Rate(rig.Drone.CurrentState, axis);
            peak = MathF.Max(peak, rate);
            if (float.IsNaN(rise) && rate >= 0.9f * max)
            {
                rise = elapsed;
            }
        });

        float stop = TimeUntilStaysWithin(rig, 0.5f, () => Rate(rig.Drone.CurrentState, axis), 0f, StoppedShare * max, axis, 0f, FlightMode.Acro);
        return new AcroAxisFeel(axis, max, rates, rise, MathF.Max(0f, peak / max - 1f), stop);
    }

    /// <summary>The Angle figures of roll or pitch: full stick from level, then centred stick from 45°.</summary>
    public static AngleAxisFeel MeasureAngle(StarterQuadRig rig, FeelAxis axis, float sign = 1f)
    {
        VehicleProfile p = rig.Drone.Profile;
        Settle(rig);
        float peak = 0f;
        float settle = TimeUntilStaysWithin(
            rig, 1.5f, () => sign * Angle(rig.Drone.CurrentState, axis), p.maxAngle, 3f, axis, sign, FlightMode.Angle,
            () => peak = MathF.Max(peak, sign * Angle(rig.Drone.CurrentState, axis)));

        // Tilted 45° and at rest, then let go.
        Settle(rig, tiltDegrees: sign * 45f, axis: axis);
        float level = TimeUntilStaysWithin(rig, 1.5f, () => Angle(rig.Drone.CurrentState, axis), 0f, 2f, axis, 0f, FlightMode.Angle);
        return new AngleAxisFeel(axis, p.maxAngle, settle, MathF.Max(0f, peak - p.maxAngle), level);
    }

    /// <summary>Puts another airframe on the rig's drone: its profile, then its tune on the profile and the body.</summary>
    public static void UseAirframe(StarterQuadRig rig, VehicleProfile profile, AirframeTuning? tuning)
    {
        tuning?.ApplyTo(profile, rig.Body);
        rig.Drone.ApplyVehicleProfile(profile);
    }

    /// <summary>
    /// The Acro targets of one axis: steady rate within ±10 % of stick × maximum at every stick share, 90 % of a
    /// full-stick step within 0.1 s, at most 10 % overshoot, stopped within 0.15 s of centring.
    /// </summary>
    public static void AssertAcroTargets(AcroAxisFeel feel)
    {
        foreach (var (stick, rate) in feel.Rates)
        {
            float wanted = stick * feel.MaxRate;
            Assert.True(MathF.Abs(rate - wanted) <= 0.1f * wanted, $"{feel.Axis} at {stick:P0} stick: {rate:0.0} deg/s, wanted {wanted:0.0} ±10 %");
        }

        Assert.True(feel.Rise90Seconds <= 0.1f, $"{feel.Axis}: 90 % of a full-stick step after {feel.Rise90Seconds:0.000} s");
        Assert.True(feel.Overshoot <= 0.1f, $"{feel.Axis}: overshoot {feel.Overshoot:P1}");
        Assert.True(feel.StopSeconds <= 0.15f, $"{feel.Axis}: stopped after {feel.StopSeconds:0.000} s");
    }

    /// <summary>The Angle targets: maximum angle ±3° within 0.5 s with at most 5° overshoot; 45° back to ±2° within 0.5 s.</summary>
    public static void AssertAngleTargets(AngleAxisFeel feel)
    {
        Assert.True(feel.SettleSeconds <= 0.5f, $"{feel.Axis}: within ±3° of {feel.MaxAngle}° after {feel.SettleSeconds:0.000} s");
        Assert.True(feel.OvershootDegrees <= 5f, $"{feel.Axis}: overshot by {feel.OvershootDegrees:0.00}°");
        Assert.True(feel.LevelSeconds <= 0.5f, $"{feel.Axis}: level within ±2° after {feel.LevelSeconds:0.000} s");
    }

    /// <summary>The figures as the lines of a table, for test output and closing notes.</summary>
    public static string Describe(IEnumerable<AcroAxisFeel> acro, IEnumerable<AngleAxisFeel> angle)
    {
        var text = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        foreach (var a in acro)
        {
            text.Append(c, $"{a.Axis,-5} max {a.MaxRate:0} deg/s:");
            foreach (var (stick, rate) in a.Rates)
            {
                text.Append(c, $" {stick * 100:0}% {rate:0.0} ({rate / (stick * a.MaxRate) * 100:0.0}%)");
            }

            text.Append(c, $" | 90% in {a.Rise90Seconds:0.000} s, overshoot {a.Overshoot * 100:0.0}%, stop in {a.StopSeconds:0.000} s").AppendLine();
        }

        foreach (var a in angle)
        {
            text.Append(c, $"{a.Axis,-5} Angle {a.MaxAngle:0}°: ±3° in {a.SettleSeconds:0.000} s, overshoot {a.OvershootDegrees:0.00}°, 45° to ±2° in {a.LevelSeconds:0.000} s").AppendLine();
        }

        return text.ToString();
    }

    /// <summary>Level, at rest, weightless, motors settled at hover throttle; optionally tilted about one axis.</summary>
    public static void Settle(StarterQuadRig rig, float tiltDegrees = 0f, FeelAxis axis = FeelAxis.Roll)
    {
        rig.Body.useGravity = false;
        Quaternion tilt = Quaternion.Identity;
        float radians = tiltDegrees * MathF.PI / 180f;
        if (axis == FeelAxis.Roll)
        {
            // Positive roll is the right side down, a negative rotation about z.
            tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -radians);
        }
        else if (axis == FeelAxis.Pitch)
        {
            tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, radians);
        }

        for (int i = 0; i < 100; i++)
        {
            rig.Body.Rotation = tilt;
            rig.Body.Velocity = Vector3.Zero;
            rig.Body.AngularVelocity = Vector3.Zero;
            rig.Drone.SetInput(0f, 0f, 0f, HoverThrottle(rig.Drone.Profile), true, FlightMode.Acro);
            rig.Host.RunFrame(StarterQuadRig.Step);
        }
    }

    private static void Fly(StarterQuadRig rig, float seconds, FeelAxis axis, float stick, FlightMode mode, Action? each = null)
    {
        rig.Fly(
            seconds,
            axis == FeelAxis.Roll ? stick : 0f,
            axis == FeelAxis.Pitch ? stick : 0f,
            axis == FeelAxis.Yaw ? stick : 0f,
            HoverThrottle(rig.Drone.Profile),
            mode,
            each);
    }

    /// <summary>Seconds until the value enters target ± band and stays there to the end of the window; NaN when it never does.</summary>
    private static float TimeUntilStaysWithin(StarterQuadRig rig, float seconds, Func<float> value, float target, float band, FeelAxis axis, float stick, FlightMode mode, Action? each = null)
    {
        float elapsed = 0f;
        float since = float.NaN;
        Fly(rig, seconds, axis, stick, mode, () =>
        {
            elapsed += StarterQuadRig.Step;
            each?.Invoke();
            if (MathF.Abs(value() - target) > band)
            {
                since = float.NaN;
            }
            else if (float.IsNaN(since))
            {
                since = elapsed;
            }
        });
        return since;
    }
}
