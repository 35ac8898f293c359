using System.Text.Json.Serialization;
using Hoverkin.Accounts;
using Hoverkin.Engine.Content;
using Hoverkin.Flight;
using Hoverkin.GameModes;

namespace Hoverkin.Store;

/// <summary>One airframe the hangar sells, stored inline in the catalog's list.</summary>
public class DroneCatalogEntry
{
    /// <summary>Airframe id, matched exactly (ordinal, case-sensitive).</summary>
    public string id = string.Empty;

    public string displayName = string.Empty;

    [MultilineText]
    public string description = string.Empty;

    /// <summary>Price in offline credits; 0 or more.</summary>
    [MinValue(0)]
    public int creditsPrice;

    public float massKg = 0.72f;

    /// <summary>Total thrust of the four motors.</summary>
    public float maxThrustNewton = 14f;

    /// <summary>Lowest membership tier that may buy it.</summary>
    public MembershipTier requiredTier = MembershipTier.Guest;

    /// <summary>The airframe's visual model, placed under the drone.</summary>
    public PrefabReference? visualPrefab;

    /// <summary>The airframe's own loop gains and body settings, applied over its class's rates; none flies the stock gains.</summary>
    public AirframeTuning? tuning;
}

/// <summary>The airframes of the hangar in list order.</summary>
[AssetCreationEntry("Hoverkin/Store/Drone Catalog", "DroneCatalog")]
public class DroneCatalog : IJsonOnDeserialized
{
    public const string ResourcePath = "Hoverkin/Store/DroneCatalog";

    public List<DroneCatalogEntry?> entries = new();

    /// <summary>The authored catalog, or null when it is missing or malformed.</summary>
    public static DroneCatalog? Load() => EngineServices.Resources.Load<DroneCatalog>(ResourcePath);

    /// <summary>The first entry whose id equals <paramref name="id"/> exactly; empty entries are skipped.</summary>
    public bool TryGet(string? id, out DroneCatalogEntry? entry)
    {
        entry = null;
        if (entries is null || id is null)
        {
            return false;
        }

        foreach (var e in entries)
        {
            if (e is not null && string.Equals(e.id, id, StringComparison.Ordinal))
            {
                entry = e;
                return true;
            }
        }

        return false;
    }

    // An authored duplicate would be listed twice yet always sell the first; a blank id can never be bought.
    void IJsonOnDeserialized.OnDeserialized()
    {
        if (entries is null)
        {
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<DroneCatalogEntry?>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e is null)
            {
                continue;
            }

            if (string.IsNullOrWhiteSpace(e.id))
            {
                EngineServices.Log.Warning($"[Hoverkin] Drone catalog entry {i} ('{e.displayName}') has no id; skipped.");
            }
            else if (!seen.Add(e.id))
            {
                EngineServices.Log.Warning($"[Hoverkin] Drone catalog entry {i} repeats the id '{e.id}'; only the first one is kept.");
            }
            else
            {
                kept.Add(e);
            }
        }

        entries = kept;
    }
}
