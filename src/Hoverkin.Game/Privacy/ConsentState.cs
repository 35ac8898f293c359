using Hoverkin.Accounts;

namespace Hoverkin.Privacy;

/// <summary>The pilot's answer on advertising consent, stored as its number.</summary>
public enum ConsentChoice
{
    Unknown = 0,
    Declined = 1,
    Accepted = 2,
}

/// <summary>
/// The advertising consent, one integer in the preference store. Works with or without a running host: without
/// one the store over the data directory is used.
/// </summary>
public static class ConsentState
{
    public const string Key = "drone.consent.ads.v1";

    private static bool lastSetFailed;

    /// <summary>The stored number as read now, unchanged: an unknown number such as 7 comes back as 7.</summary>
    public static ConsentChoice Current => (ConsentChoice)EngineServices.Preferences.GetInt(Key, (int)ConsentChoice.Unknown);

    public static bool IsKnown => Current != ConsentChoice.Unknown;

    /// <summary>
    /// True while the last choice made with <see cref="Set"/> is not on disk. The choice holds for this run and is
    /// written again when the game shuts down.
    /// </summary>
    public static bool SaveFailed => lastSetFailed && EngineServices.Preferences.HasUnsavedChanges;

    /// <summary>
    /// Stores the choice and writes the store to disk at once. False when the disk refused (one warning is logged):
    /// the choice is kept for this run and written again at exit, so a withdrawn consent cannot come back silently.
    /// </summary>
    public static bool Set(ConsentChoice choice)
    {
        var store = EngineServices.Preferences;
        store.SetInt(Key, (int)choice);
        lastSetFailed = !store.Save();
        return !lastSetFailed;
    }

    internal static void ResetForTests() => lastSetFailed = false;
}
