using Hoverkin.Engine.Devices;

namespace Hoverkin.Input;

/// <summary>The keys of keyboard flight and of the pilot's switches; <see cref="Default"/> is the layout the help describes.</summary>
public sealed class KeyboardMapping
{
    public Key RollRight { get; init; } = Key.Right;
    public Key RollLeft { get; init; } = Key.Left;
    public Key PitchForward { get; init; } = Key.Up;
    public Key PitchBack { get; init; } = Key.Down;
    public Key YawRight { get; init; } = Key.E;
    public Key YawLeft { get; init; } = Key.Q;
    public Key ThrottleUp { get; init; } = Key.W;
    public Key ThrottleDown { get; init; } = Key.S;
    public Key Arm { get; init; } = Key.Space;
    public Key Assist { get; init; } = Key.T;
    public Key Acro { get; init; } = Key.Alpha1;
    public Key Angle { get; init; } = Key.Alpha2;
    public Key Horizon { get; init; } = Key.Alpha3;

    public static KeyboardMapping Default { get; } = new();
}
