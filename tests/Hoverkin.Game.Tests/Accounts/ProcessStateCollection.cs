namespace Hoverkin.Game.Tests.Accounts;

/// <summary>
/// Tests that touch process-wide game state (the live pilot profile, the selected session) share this
/// collection so that they never run at the same time as each other.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide game state";
}
