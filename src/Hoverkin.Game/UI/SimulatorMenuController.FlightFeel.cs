using Hoverkin.Engine.Mathematics;
using Hoverkin.Input;
using Hoverkin.Presentation;

namespace Hoverkin.UI;

// The settings page's right-hand panel: the chase camera style and the stick rates with their curve. Both are
// kept in the preference store, by the scene's camera rig and radio input when the scene has them.
public sealed partial class SimulatorMenuController
{
    internal static readonly Rect FlightFeelRect = new(900f, 105f, 345f, 480f);
    internal static readonly Rect RateCurveRect = new(915f, 306f, 310f, 196f);
    internal const string PreferencesSaveFailedText = "The settings could not be saved; the choice holds for this run.";
    internal const string WorldAxisChaseText = "CHASE: WORLD AXIS";
    internal const string HeadingChaseText = "CHASE: BEHIND THE HEADING";
    internal const string NextRatesText = "NEXT RATES";

    private const float DefaultAirframeRateDegPerSecond = 720f;

    private DroneCameraRig? cameraRig;
    private RcInput? radio;

    // The rates of a scene without a radio input; loaded once, written to the store for the next scene's input.
    private StickRates? storedRates;
    private readonly TextMemo ratesText = new();
    private Action? toggleChase;
    private Action? nextRates;

    private void InitFlightFeelActions()
    {
        toggleChase = ToggleChaseStyle;
        nextRates = NextRates;
    }

    /// <summary>True when the chase camera follows behind the drone's heading; the scene's rig decides, else the store.</summary>
    internal bool ChaseHeading
    {
        get
        {
            var rig = CameraRig();
            return rig is not null ? rig.ChaseHeading : Host.Preferences.GetInt(DroneCameraRig.ChaseHeadingPreferenceKey, 0) == 1;
        }
    }

    /// <summary>The rates the pilot flies with: the scene's radio input's, else the stored ones.</summary>
    internal StickRates Rates
    {
        get
        {
            if (Radio() is { } input)
            {
                return input.Rates;
            }

            if (storedRates is null)
            {
                storedRates = new StickRates();
                storedRates.Load(Host.Preferences);
            }

            return storedRates;
        }
    }

    private void FlightFeelPanel()
    {
        var gui = Host.Gui;
        var r = FlightFeelRect;
        Panel(r, strong: false);
        gui.Label(new Rect(915f, 120f, 310f, 30f), "FLIGHT FEEL", HeaderStyle(18));
        gui.Label(new Rect(915f, 160f, 310f, 18f), "CHASE CAMERA", tinyLabelStyle);
        bool heading = ChaseHeading;
        Button(heading ? HeadingChaseText : WorldAxisChaseText, 915f, 180f, 310f, 42f, toggleChase);
        gui.Label(new Rect(915f, 226f, 310f, 32f),
            heading ? "Trails the drone's nose; walls are kept out of the way." : "Keeps one offset in the world, whichever way the drone turns.",
            Label(12, Gray));

        var rates = Rates;
        gui.Label(new Rect(915f, 262f, 310f, 18f), "RATES, ROLL AND PITCH", tinyLabelStyle);
        var roll = rates.roll;
        if (ratesText.Stale((long)roll.Kind, (uint)BitConverter.SingleToInt32Bits(roll.A) | ((long)BitConverter.SingleToInt32Bits(roll.B) << 32), BitConverter.SingleToInt32Bits(roll.Expo)))
        {
            ratesText.Text = StickRates.Describe(roll);
        }

        gui.Label(new Rect(915f, 280f, 310f, 22f), ratesText.Text, Label(12, new Color(1f, 0.62f, 0.18f, 1f)));
        var input = Radio();
        float airframe = input?.drone is { IsDestroyed: false } drone ? drone.Profile.maxRollRate : DefaultAirframeRateDegPerSecond;
        RadioSetupHud.DrawRateCurve(gui, RateCurveRect, roll, airframe, input?.LastOutput.Roll ?? 0f, whiteTexture!);
        Button(NextRatesText, 915f, 516f, 310f, 42f, nextRates);
    }

    private void ToggleChaseStyle()
    {
        bool next = !ChaseHeading;
        if (CameraRig() is { } rig)
        {
            // The rig remembers the choice itself.
            rig.SetChaseHeading(next);
            return;
        }

        Host.Preferences.SetInt(DroneCameraRig.ChaseHeadingPreferenceKey, next ? 1 : 0);
        SavePreferences();
    }

    /// <summary>Linear, then Actual, then classic rates for every axis, used at once and kept.</summary>
    private void NextRates()
    {
        var rates = Rates;
        rates.UsePresets(rates.NextKind);
        rates.Save(Host.Preferences);
        SavePreferences();
    }

    private void SavePreferences()
    {
        if (!Host.Preferences.Save())
        {
            ShowNotice(PreferencesSaveFailedText);
        }
    }

    private DroneCameraRig? CameraRig()
    {
        if (cameraRig is null || cameraRig.IsDestroyed)
        {
            cameraRig = FindFirst<DroneCameraRig>();
        }

        return cameraRig;
    }

    private RcInput? Radio()
    {
        if (radio is null || radio.IsDestroyed)
        {
            radio = FindFirst<RcInput>();
        }

        return radio;
    }
}
