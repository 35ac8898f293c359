/*
 * Names the kinds of game mode, difficulty, objective, landing surface and rescue target that
 * describe a mission. An unset field holds the member numbered zero, so renumbering changes what
 * defaults mean.
 */
namespace Hoverkin.GameModes;

public enum GameModeKind
{
    FreeFlight = 0,
    Training = 1,
    TimeTrial = 2,
    PrecisionLanding = 3,
    WindChallenge = 4,
    Rescue = 5,
    Delivery = 6,
}

public enum MissionDifficulty
{
    Beginner = 0,
    Intermediate = 1,
    Advanced = 2,
    Expert = 3,
}

/// <summary>What the pilot must do; decides which evaluation the mission runtime runs.</summary>
public enum MissionObjectiveKind
{
    Explore = 0,
    CompleteLessons = 1,
    PassGates = 2,
    LandInZone = 3,
    HoldPosition = 4,
    ReachTarget = 5,
    DeliverPayload = 6,
    RescueTarget = 7,
}

/// <summary>
/// Any is zero, so a surface left unset reads as Any.
/// </summary>
public enum LandingSurfaceKind
{
    Any = 0,
    MarkedPad = 1,
    MovingPad = 2,
    Rooftop = 3,
    RoughTerrain = 4,
}

public enum RescueTargetKind
{
    Beacon = 0,
    Person = 1,
    Vehicle = 2,
    LostDrone = 3,
}
