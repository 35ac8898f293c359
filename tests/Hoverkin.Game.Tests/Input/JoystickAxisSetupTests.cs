/*
 * Drives JoystickAxisSetup with a scripted radio, the way a pilot would teach it the channels. The
 * setup advances only through Sample calls: one sees the controls at rest, a later one sees the
 * moved control, and a stick must then be sampled near its centre before the next step begins. The
 * steps run roll, pitch, yaw, throttle, arm switch, mode switch, and the tests then read the
 * learnt mapping back through its fields and its switch methods.
 */
using Hoverkin.Engine.Devices;
using Hoverkin.Input;

namespace Hoverkin.Game.Tests.Input;

public sealed class JoystickAxisSetupTests
{
    // A radio whose channels are not in the usual order: throttle on 0 (rests low), yaw on 1, pitch on 2 (wired
    // backwards), roll on 3, the arm switch on axis 5 and the mode switch on button 1.
    private static ScriptedJoystick Radio()
    {
        var radio = new ScriptedJoystick(axisCount: 8, buttonCount: 4, name: "Test Radio");
        radio.SetRawAxis(0, -1f);
        radio.SetRawAxis(5, -1f);
        return radio;
    }

    [Fact]
    public void LearnsEveryControlFromThePilotsMovesInTurn()
    {
        var radio = Radio();
        var setup = new JoystickAxisSetup(JoystickMapping.Default);
        // The moves carry the expected mapping. Pitch is pushed to -0.95, so it must come out
        // inverted, and roll returns only to 0.05, which must still count as centred. Throttle and
        // the switches have an empty Back because those steps finish without a return to rest.
        var moves = new (JoystickAxisSetup.Step Step, Action Move, Action Back)[]
        {
            (JoystickAxisSetup.Step.Roll, () => radio.SetRawAxis(3, 0.9f), () => radio.SetRawAxis(3, 0.05f)),
            (JoystickAxisSetup.Step.Pitch, () => radio.SetRawAxis(2, -0.95f), () => radio.SetRawAxis(2, 0f)),
            (JoystickAxisSetup.Step.Yaw, () => radio.SetRawAxis(1, 1f), () => radio.SetRawAxis(1, 0f)),
            (JoystickAxisSetup.Step.Throttle, () => radio.SetRawAxis(0, 1f), () => { }),
            (JoystickAxisSetup.Step.ArmSwitch, () => radio.SetRawAxis(5, 1f), () => { }),
            (JoystickAxisSetup.Step.ModeSwitch, () => radio.SetButton(1, true), () => { }),
        };

        foreach (var (step, move, back) in moves)
        {
            Assert.Equal(step, setup.Current);
            // This sample has to come before the move, since a control is recognised by its change
            // from where it rested. The throttle, for example, goes from -1 to 1.
            setup.Sample(radio); // rest
            radio.SetRawAxis(7, 0.3f); // noise below the threshold on an unused channel is never taken
            setup.Sample(radio);
            Assert.Equal(step, setup.Current);
            move();
            setup.Sample(radio);
            back();
            setup.Sample(radio);
            radio.SetRawAxis(7, 0f);
        }

        Assert.True(setup.IsDone);
        var m = setup.Result;
        Assert.Equal((3, false), (m.stickXAxis, m.invertStickX));
        Assert.Equal((2, true), (m.stickYAxis, m.invertStickY));
        Assert.Equal((1, false), (m.twistAxis, m.invertTwist));
        Assert.Equal((0, false), (m.triggerAxis, m.invertTrigger));
        // An index of -1 means that kind of control is not used: the arm switch was learnt as axis
        // 5, so its button stays -1, and the mode switch the other way round.
        Assert.Equal((5, -1, true), (m.armAxis, m.armButton, m.armWhenHigh));
        Assert.Equal((1, -1), (m.modeButton, m.modeAxis));

        // The learnt switches read back the way they were flipped.
        Assert.True(m.ArmSwitch(radio));
        radio.SetRawAxis(5, -1f);
        Assert.False(m.ArmSwitch(radio));
        // A mode switch on a button knows two positions only: pressed reads as mode 2, released as
        // mode 0, and mode 1 is out of reach.
        Assert.Equal(2, m.ModeSwitch(radio));
        radio.SetButton(1, false);
        Assert.Equal(0, m.ModeSwitch(radio));
        // The shared default must come through untouched: its arm axis is still -1 although the
        // result has 5, so the setup wrote to another object.
        Assert.False(ReferenceEquals(JoystickMapping.Default, m));
        Assert.Equal(-1, JoystickMapping.Default.armAxis);
    }

    [Fact]
    public void AStickMustComeHomeBeforeTheNextStepAndCannotBeTakenTwice()
    {
        var radio = Radio();
        var setup = new JoystickAxisSetup(JoystickMapping.Default);
        setup.Sample(radio);
        radio.SetRawAxis(3, 1f);
        // The roll axis is taken here, yet the step stays on Roll until a sample finds the stick
        // back at the centre.
        setup.Sample(radio);
        Assert.Equal("Centre the sticks", setup.Instruction);
        setup.Sample(radio); // still held right: no step taken with the same movement
        Assert.Equal(JoystickAxisSetup.Step.Roll, setup.Current);
        radio.SetRawAxis(3, 0f);
        setup.Sample(radio);
        Assert.Equal(JoystickAxisSetup.Step.Pitch, setup.Current);

        // Gives the pitch step its resting values. Without it, the refusal below could come from a
        // missing rest sample instead of from axis 3 already belonging to roll.
        setup.Sample(radio);
        radio.SetRawAxis(3, 1f); // the roll stick again
        setup.Sample(radio);
        Assert.Equal(JoystickAxisSetup.Step.Pitch, setup.Current);
    }

    [Fact]
    public void TheModeSwitchCanBeSkippedAndAThreePositionAxisReadsThreeModes()
    {
        var radio = new ScriptedJoystick(axisCount: 8, buttonCount: 4);
        var mapping = JoystickMapping.Default.Clone();
        var setup = new JoystickAxisSetup(mapping);
        // Walk through the sticks quickly with the default channel order.
        foreach (int axis in new[] { 0, 1, 3 })
        {
            setup.Sample(radio);
            radio.SetRawAxis(axis, 1f);
            setup.Sample(radio);
            radio.SetRawAxis(axis, 0f);
            setup.Sample(radio);
        }

        // The throttle is handled outside the loop because it needs no return to the centre: one
        // sample at rest and one at full already lead on to the arm switch.
        setup.Sample(radio);
        radio.SetRawAxis(2, 1f);
        setup.Sample(radio);
        Assert.Equal(JoystickAxisSetup.Step.ArmSwitch, setup.Current);
        setup.Sample(radio);
        radio.SetButton(0, true);
        setup.Sample(radio);
        Assert.Equal(JoystickAxisSetup.Step.ModeSwitch, setup.Current);
        // Skipping the last step ends the setup and leaves no mode control, so ModeSwitch answers
        // null rather than some default mode.
        setup.Skip();
        Assert.True(setup.IsDone);
        Assert.Equal((0, true), (setup.Result.armButton, setup.Result.armWhenHigh));
        Assert.Null(setup.Result.ModeSwitch(radio));

        var threeWay = JoystickMapping.Default.Clone();
        threeWay.modeAxis = 6;
        // The -1 in the mode column is only this table's sign for null: a NaN axis value must give
        // no mode at all, while low, centre and high give 0, 1 and 2.
        foreach (var (value, mode) in new[] { (-1f, 0), (0f, 1), (1f, 2), (float.NaN, -1) })
        {
            radio.SetRawAxis(6, value);
            Assert.Equal(mode < 0 ? null : mode, threeWay.ModeSwitch(radio));
        }
    }
}
