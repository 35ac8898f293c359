namespace Hoverkin.Input;

/// <summary>What the RC input does while the signal is lost.</summary>
public enum FailsafeAction
{
    /// <summary>Centre the sticks, keep the throttle as read.</summary>
    HoldLast = 0,

    /// <summary>Disarm and refuse arming until a live signal returns.</summary>
    Disarm = 1,

    /// <summary>Centre the sticks and cap the throttle at 0.25.</summary>
    Land = 2,
}

/// <summary>Signal-loss watchdog: counts how long the signal has been missing and declares it lost after a timeout.</summary>
public class FailsafeState
{
    public float TimeoutSeconds { get; set; } = 0.5f;

    public FailsafeAction Action { get; set; } = FailsafeAction.Disarm;

    public bool SignalLost { get; private set; }

    public float LostForSeconds { get; private set; }

    /// <summary>Called once per frame with real (unscaled) seconds, so the timeout runs while the game is paused.</summary>
    public bool Update(bool signalPresent, float deltaTime)
    {
        if (signalPresent)
        {
            SignalLost = false;
            LostForSeconds = 0f;
            return false;
        }

        LostForSeconds += deltaTime;
        SignalLost = LostForSeconds >= TimeoutSeconds;
        return SignalLost;
    }
}
