using System.Globalization;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Input;

/// <summary>How a stick's travel turns into a rotation rate.</summary>
public enum RateCurveKind
{
    /// <summary>Rate = stick × the airframe's top rate (the flight controller's own law, untouched).</summary>
    Linear = 0,

    /// <summary>Centre sensitivity, maximum rate and expo, in deg/s.</summary>
    Actual = 1,

    /// <summary>Rate, super rate and expo, the curve many radios' pilots grew up with.</summary>
    Classic = 2,
}

/// <summary>One axis's rate curve. For <see cref="RateCurveKind.Actual"/> A is the centre sensitivity and B the maximum
/// rate (deg/s); for <see cref="RateCurveKind.Classic"/> A is the rate and B the super rate. Expo is 0..1 for both.</summary>
public readonly record struct AxisRates(RateCurveKind Kind, float A, float B, float Expo)
{
    public static AxisRates Linear => new(RateCurveKind.Linear, 0f, 0f, 0f);

    /// <summary>The rotation rate in deg/s that a stick of −1..1 asks for; null for <see cref="RateCurveKind.Linear"/>,
    /// whose rate is the airframe's own.</summary>
    public float? RateAt(float stick)
    {
        float x = float.IsFinite(stick) ? Math.Clamp(stick, -1f, 1f) : 0f;
        float ax = MathF.Abs(x);
        float expo = Math.Clamp(Finite(Expo), 0f, 1f);
        switch (Kind)
        {
            case RateCurveKind.Actual:
            {
                float centre = MathF.Max(0f, Finite(A));
                float travel = MathF.Max(0f, Finite(B) - centre);
                float shaped = ax * (x * x * x * x * x * expo + x * (1f - expo));
                return x * centre + travel * shaped;
            }

            case RateCurveKind.Classic:
            {
                float rate = MathF.Max(0f, Finite(A));
                if (rate > 2f)
                {
                    // Past 2 the curve steepens, as on the radios that use it.
                    rate += 14.54f * (rate - 2f);
                }

                float shaped = expo > 0f ? x * ax * ax * ax * expo + x * (1f - expo) : x;
                float angleRate = 200f * rate * shaped;
                float super = Math.Clamp(Finite(B), 0f, 0.99f);
                return angleRate / Math.Clamp(1f - ax * super, 0.01f, 1f);
            }

            default:
                return null;
        }
    }

    /// <summary>The stick to hand a drone whose full stick means <paramref name="airframeMaxRate"/> deg/s so that it flies this
    /// curve's rate; clamped to −1..1 (a curve faster than the airframe tops out at the airframe's rate).</summary>
    public float Shape(float stick, float airframeMaxRate)
    {
        float clean = float.IsFinite(stick) ? Math.Clamp(stick, -1f, 1f) : 0f;
        if (RateAt(clean) is not { } rate || !(airframeMaxRate > 0f) || !float.IsFinite(airframeMaxRate))
        {
            return clean;
        }

        return Math.Clamp(rate / airframeMaxRate, -1f, 1f);
    }

    private static float Finite(float value) => float.IsFinite(value) ? value : 0f;
}

/// <summary>The pilot's rates for roll, pitch and yaw, kept in the preference store as integers (hundredths).</summary>
public sealed class StickRates
{
    public const string PreferencePrefix = "input.rates.";

    public AxisRates roll = AxisRates.Linear;
    public AxisRates pitch = AxisRates.Linear;
    public AxisRates yaw = AxisRates.Linear;

    public bool IsLinear => roll.Kind == RateCurveKind.Linear && pitch.Kind == RateCurveKind.Linear && yaw.Kind == RateCurveKind.Linear;

    /// <summary>Sensible starting curves of each kind for every axis.</summary>
    public static AxisRates Preset(RateCurveKind kind, bool yawAxis) => kind switch
    {
        RateCurveKind.Actual => yawAxis ? new AxisRates(kind, 70f, 540f, 0.3f) : new AxisRates(kind, 70f, 670f, 0.54f),
        RateCurveKind.Classic => yawAxis ? new AxisRates(kind, 1f, 0.6f, 0f) : new AxisRates(kind, 1f, 0.7f, 0f),
        _ => AxisRates.Linear,
    };

    public void Load(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        roll = LoadAxis(store, "roll");
        pitch = LoadAxis(store, "pitch");
        yaw = LoadAxis(store, "yaw");
    }

    public void Save(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        SaveAxis(store, "roll", roll);
        SaveAxis(store, "pitch", pitch);
        SaveAxis(store, "yaw", yaw);
    }

    private static AxisRates LoadAxis(PreferenceStore store, string axis)
    {
        string key = PreferencePrefix + axis;
        int kind = store.GetInt(key + ".kind", 0);
        if (!Enum.IsDefined(typeof(RateCurveKind), kind) || kind == (int)RateCurveKind.Linear)
        {
            return AxisRates.Linear;
        }

        return new AxisRates(
            (RateCurveKind)kind,
            store.GetInt(key + ".a", 0) / 100f,
            store.GetInt(key + ".b", 0) / 100f,
            Math.Clamp(store.GetInt(key + ".expo", 0) / 100f, 0f, 1f));
    }

    private static void SaveAxis(PreferenceStore store, string axis, AxisRates rates)
    {
        string key = PreferencePrefix + axis;
        store.SetInt(key + ".kind", (int)rates.Kind);
        store.SetInt(key + ".a", Hundredths(rates.A));
        store.SetInt(key + ".b", Hundredths(rates.B));
        store.SetInt(key + ".expo", Hundredths(rates.Expo));
    }

    private static int Hundredths(float value) =>
        float.IsFinite(value) ? (int)Math.Clamp(MathF.Round(value * 100f), -1_000_000f, 1_000_000f) : 0;

    /// <summary>"ACTUAL 70 · 670 · 0.54" and the like, for a settings line.</summary>
    public static string Describe(AxisRates rates) => rates.Kind switch
    {
        RateCurveKind.Actual => string.Format(CultureInfo.CurrentCulture, "ACTUAL  centre {0:0}  max {1:0}  expo {2:0.00}", rates.A, rates.B, rates.Expo),
        RateCurveKind.Classic => string.Format(CultureInfo.CurrentCulture, "CLASSIC  rate {0:0.00}  super {1:0.00}  expo {2:0.00}", rates.A, rates.B, rates.Expo),
        _ => "LINEAR",
    };
}
