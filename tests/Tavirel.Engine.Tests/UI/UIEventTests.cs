/*
 * Exercises the listener list of UIEvent, first on bare events and then through the OnClick of
 * buttons clicked by the fixture's simulated pointer. Listeners append to a list in each test, so
 * the order and the number of calls can both be compared with what is expected. The button tests
 * build their widgets on the fixture's canvas with ClickableButton, which has already registered a
 * listener of its own that logs the button's name.
 */
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class UIEventTests : UIFixture
{
    [Fact]
    public void Listeners_run_in_order_and_remove_one_or_all()
    {
        var calls = new List<string>();
        var evt = new UIEvent<int>();
        void A(int v) => calls.Add($"a{v}");
        void B(int v) => calls.Add($"b{v}");
        evt.AddListener(A);
        evt.AddListener(B);
        // A is now registered twice, and the event keeps duplicates: one raise calls it twice, in
        // registration order around B.
        evt.AddListener(A);
        evt.Invoke(1);
        Assert.Equal(new[] { "a1", "b1", "a1" }, calls);

        // Removing a listener takes out each of its registrations; the others stay.
        evt.RemoveListener(A);
        evt.Invoke(2);
        Assert.Equal(new[] { "a1", "b1", "a1", "b2" }, calls);
        evt.RemoveAllListeners();
        evt.Invoke(3);
        // The count stays at the 4 entries of the first two raises, so the third reached nobody.
        Assert.Equal(4, calls.Count);
        Assert.Equal(0, evt.ListenerCount);
    }

    [Fact]
    public void A_raise_uses_the_listeners_of_its_start_and_a_throwing_listener_does_not_stop_the_others()
    {
        var calls = new List<string>();
        var evt = new UIEvent();
        evt.AddListener(() =>
        {
            calls.Add("first");
            // Each raise registers one more of these. The second raise therefore logs "late" once:
            // the one added by the first raise runs, the one added during the second waits.
            evt.AddListener(() => calls.Add("late"));
        });
        // The exception must stay inside Invoke; if it came out, the test would fail at the first
        // raise.
        evt.AddListener(() => throw new InvalidOperationException("listener fault"));
        evt.AddListener(() => calls.Add("third"));

        evt.Invoke();
        Assert.Equal(new[] { "first", "third" }, calls);
        evt.Invoke();
        Assert.Equal(new[] { "first", "third", "first", "third", "late" }, calls);
    }

    [Fact]
    public void Each_instantiated_button_has_its_own_click_listeners()
    {
        var clicks = new List<string>();
        var (template, _) = ClickableButton("Template", new Vector2(-300f, 0f), new Vector2(200f, 100f));
        template.OnClick.AddListener(() => clicks.Add("template listener"));

        // The copy takes over the listener already registered on the template but holds it in a
        // list of its own, so what is added or cleared afterwards affects one button only.
        var copy = Component.Instantiate(template, Canvas.GameObject);
        copy.RectTransform.AnchoredPosition = new Vector2(300f, 0f);
        copy.OnClick.AddListener(() => clicks.Add("copy only"));
        Assert.NotSame(template.OnClick, copy.OnClick);

        Input.Click(template.GameObject);
        Assert.Equal(new[] { "template listener" }, clicks);
        clicks.Clear();
        Input.Click(copy.GameObject);
        Assert.Equal(new[] { "template listener", "copy only" }, clicks);

        copy.OnClick.RemoveAllListeners();
        clicks.Clear();
        Input.Click(copy.GameObject);
        Input.Click(template.GameObject);
        Assert.Equal(new[] { "template listener" }, clicks);
    }

    [Fact]
    public void A_button_that_is_not_interactable_or_under_a_non_interactable_group_does_not_click()
    {
        var (button, clicks) = ClickableButton("Button", Vector2.Zero, new Vector2(200f, 100f));
        button.Interactable = false;
        Input.Click(button.GameObject);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);

        button.Interactable = true;
        // The button itself is interactable again, so only the group on its parent canvas can
        // block this second click. The empty list below covers both clicks.
        Canvas.GameObject.AddComponent<CanvasGroup>().Interactable = false;
        Input.Click(button.GameObject);
        Assert.Empty(clicks);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.TintColor);
    }
}
