/*
 * Checks when a switch changes state, when it reports the change and how its knob moves. The
 * constructor connects OnToggled to a list, so each rule can compare the reported values, in
 * order, with the final state. Rules supplies the actions and Toggles_follow_the_rules runs them;
 * the knob test steps time through Host.
 */
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class SwitchTests : UIFixture
{
    private readonly Switch _switch;
    private readonly List<bool> _toggled = new();

    public SwitchTests()
    {
        _switch = Switch.Create(Canvas.GameObject, "Animaux", new Vector2(160f, 88f));
        _switch.OnToggled.AddListener(_toggled.Add);
    }

    /// <summary>
    /// The data is static, so each action receives the test instance to work on; xUnit makes a new
    /// one per case, with the switch off and nothing recorded. In "set-state then a click" the
    /// first change is silent and the click turns the switch off, leaving only false. The last drag
    /// moves 200, more than the switch's width of 160, so it must end outside.
    /// </summary>
    public static TheoryData<string, Action<SwitchTests>, bool[], bool> Rules => new()
    {
        { "a click toggles", t => t.Input.Click(t._switch.GameObject), [true], true },
        { "two clicks toggle back", t => { t.Input.Click(t._switch.GameObject); t.Input.Click(t._switch.GameObject); }, [true, false], false },
        { "set-state raises nothing", t => t._switch.SetState(true), [], true },
        { "set-state then a click", t => { t._switch.SetState(true); t.Input.Click(t._switch.GameObject); }, [false], false },
        { "a program write of a new state raises it", t => t._switch.IsOn = true, [true], true },
        { "a program write of the same state raises nothing", t => t._switch.IsOn = false, [], false },
        { "no toggle while not interactable", t => { t._switch.Interactable = false; t.Input.Click(t._switch.GameObject); }, [], false },
        { "space toggles the focused switch", t => { t.Input.Click(t._switch.GameObject); t.Input.PressKey(Key.Space); }, [true, false], false },
        { "a press released off the switch is no click", t => t.Input.DragBy(t._switch.GameObject, new Vector2(200f, 0f)), [], false },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Toggles_follow_the_rules(string rule, Action<SwitchTests> act, bool[] raised, bool isOn)
    {
        act(this);

        // Compared with SequenceEqual so that a failure can name the rule.
        Assert.True(raised.SequenceEqual(_toggled), rule);
        Assert.Equal(isOn, _switch.IsOn);
    }

    [Fact]
    public void The_knob_slides_over_the_animation_time_and_a_hidden_switch_jumps()
    {
        _switch.SetState(true);
        Host.Step();
        Assert.InRange(_switch.KnobPosition, 0.01f, 0.99f);
        // A whole duration on top of the first step takes the knob to its end, where it must be
        // exactly 1.
        Host.RunFor(_switch.AnimationDuration);
        Assert.Equal(1f, _switch.KnobPosition);

        _switch.GameObject.SetActive(false);
        // No step follows: an inactive switch has to put its knob in place within SetState itself.
        _switch.SetState(false);
        Assert.Equal(0f, _switch.KnobPosition);
    }
}
