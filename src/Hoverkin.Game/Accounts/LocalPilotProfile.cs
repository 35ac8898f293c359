using System.Text;
using System.Text.Json;
using Hoverkin.Engine.Storage;

namespace Hoverkin.Accounts;

/// <summary>Loads, repairs, caches and saves the one pilot profile, "pilot-profile.json" in the data directory.</summary>
public static class LocalPilotProfile
{
    private const string FileName = "pilot-profile.json";

    private static LocalPilotProfileData? cached;

    // A file that failed to load is copied to "<name>.bad" before a save replaces it: one corrupt byte
    // must not cost the pilot's credits and airframes for good.
    private static string? unreadableFile;

    /// <summary>The live record, loaded on first use and kept for the rest of the run.</summary>
    public static LocalPilotProfileData Current => cached ??= Load();

    private static string Path => System.IO.Path.Combine(EngineServices.DataPath, FileName);

    /// <summary>A new, normalised record from the file, or defaults when it is missing or unreadable. Leaves <see cref="Current"/> alone.</summary>
    public static LocalPilotProfileData Load()
    {
        var path = Path;
        if (!File.Exists(path))
        {
            return Normalized(new LocalPilotProfileData());
        }

        try
        {
            var text = File.ReadAllText(path, Encoding.UTF8);
            var profile = JsonSerializer.Deserialize<LocalPilotProfileData>(text, Json.Options) ?? new LocalPilotProfileData();
            if (unreadableFile == path)
            {
                unreadableFile = null;
            }

            return Normalized(profile);
        }
        catch (Exception ex)
        {
            unreadableFile = path;
            EngineServices.Log.Warning("[Hoverkin] Profile load failed: " + ex.Message);
            return Normalized(new LocalPilotProfileData());
        }
    }

    /// <summary>Writes <see cref="Current"/> over the whole file (atomically). I/O errors reach the caller.</summary>
    public static void Save()
    {
        var profile = Current;
        var path = Path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        var text = Json.Serialize(profile);
        bool replacesUnreadable = unreadableFile == path;
        if (replacesUnreadable && !AtomicFile.KeepAsBad(path) && File.Exists(path))
        {
            // Overwriting now would destroy the only copy; the save fails like any other write and retries next time.
            throw new IOException($"Could not keep the unreadable profile as {FileName}.bad; the profile was not saved.");
        }

        AtomicFile.WriteAllText(path, text);
        if (replacesUnreadable)
        {
            unreadableFile = null;
        }
    }

    /// <summary>
    /// <see cref="Save"/> for the game's own saves: a full, read-only or failing disk costs one warning and
    /// false, the record stays in memory and the file on disk stays the last whole save; the next save retries.
    /// </summary>
    public static bool TrySave()
    {
        try
        {
            Save();
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            FailedSaveCount++;
            LastSaveError = ex.Message;
            EngineServices.Log.Warning("[Hoverkin] Profile not saved: " + ex.Message);
            return false;
        }
    }

    /// <summary>Saves through <see cref="TrySave"/> that failed in this run, so a caller can tell whether its own change reached the disk.</summary>
    public static int FailedSaveCount { get; private set; }

    /// <summary>Why the last failed <see cref="TrySave"/> failed; null before any failure.</summary>
    public static string? LastSaveError { get; private set; }

    /// <summary>Whether the pilot owns <paramref name="droneId"/> (exact, case-sensitive).</summary>
    public static bool Owns(string droneId) => Current.ownedDroneIds?.Contains(droneId) ?? false;

    /// <summary>Adds experience (never below 0; a sum past the 32-bit range saturates) and saves.</summary>
    public static void AddExperience(int value)
    {
        var profile = Current;
        long sum = (long)profile.experience + value;
        profile.experience = sum < 0 ? 0 : (int)Math.Min(sum, int.MaxValue);
        TrySave();
    }

    /// <summary>Forgets the loaded record so the next read of <see cref="Current"/> loads again (tests only).</summary>
    internal static void ResetForTests()
    {
        cached = null;
        unreadableFile = null;
    }

    private static LocalPilotProfileData Normalized(LocalPilotProfileData profile)
    {
        Normalize(profile);
        return profile;
    }

    private static void Normalize(LocalPilotProfileData? profile)
    {
        if (profile is null)
        {
            return;
        }

        if (profile.schemaVersion < LocalPilotProfileData.CurrentSchemaVersion)
        {
            profile.schemaVersion = LocalPilotProfileData.CurrentSchemaVersion;
        }

        profile.pilotName = string.IsNullOrWhiteSpace(profile.pilotName) ? LocalPilotProfileData.DefaultPilotName : profile.pilotName.Trim();
        profile.experience = Math.Clamp(profile.experience, 0, PilotProgressionService.MaxStoredExperience);
        profile.credits = Math.Clamp(profile.credits, 0, PilotProgressionService.MaxStoredCredits);
        if (string.IsNullOrWhiteSpace(profile.selectedDroneId))
        {
            profile.selectedDroneId = LocalPilotProfileData.StarterDroneId;
        }

        profile.ownedDroneIds ??= new List<string>();
        profile.completedLessonIds ??= new List<string>();
        if (!profile.ownedDroneIds.Contains(LocalPilotProfileData.StarterDroneId))
        {
            profile.ownedDroneIds.Insert(0, LocalPilotProfileData.StarterDroneId);
        }
    }
}
