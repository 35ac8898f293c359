namespace Hoverkin.Environment;

/// <summary>Whether an area of the world can be flown yet, and where its content comes from.</summary>
public enum EnvironmentAreaStatus
{
    PlayableProcedural = 0,
    PlayableLicensed = 1,
    PlannedExternalContent = 2,
    PlannedAuthoredContent = 3,
}
