using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hoverkin.Accounts;

/// <summary>
/// The pilot's persistent state. One live instance per run (<see cref="LocalPilotProfile.Current"/>);
/// callers change fields in place and then call <see cref="LocalPilotProfile.Save"/>.
/// The field order is the member order of "pilot-profile.json".
/// </summary>
public class LocalPilotProfileData
{
    internal const int CurrentSchemaVersion = 1;
    internal const string DefaultPilotName = "Guest Pilot";
    internal const string StarterDroneId = "freestyle-5";

    public int schemaVersion;
    public string pilotName;

    // The file keeps the tier's number, so a tier this build does not know survives a round trip.
    [JsonConverter(typeof(MembershipTierNumberConverter))]
    public MembershipTier membership;

    public int experience;
    public int credits;
    public string selectedDroneId;
    public List<string> ownedDroneIds;
    public List<string> completedLessonIds;

    public LocalPilotProfileData()
    {
        schemaVersion = CurrentSchemaVersion;
        pilotName = DefaultPilotName;
        membership = MembershipTier.Guest;
        experience = 0;
        credits = 0;
        selectedDroneId = StarterDroneId;
        ownedDroneIds = new List<string> { StarterDroneId };
        completedLessonIds = new List<string>();
    }
}

/// <summary>Writes a tier as its stored integer; reads an integer, or a tier name from a hand-edited file.</summary>
internal sealed class MembershipTierNumberConverter : JsonConverter<MembershipTier>
{
    public override MembershipTier Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var value))
        {
            return (MembershipTier)value;
        }

        if (reader.TokenType == JsonTokenType.String && Enum.TryParse<MembershipTier>(reader.GetString(), ignoreCase: true, out var named))
        {
            return named;
        }

        throw new JsonException("membership must be a 32-bit integer tier value.");
    }

    public override void Write(Utf8JsonWriter writer, MembershipTier value, JsonSerializerOptions options) =>
        writer.WriteNumberValue((int)value);
}
