/*
 * Checks when a dropdown raises its change event, what it shows as its caption, and how its open
 * list reacts to clicks. Each test starts from the options A, B and C with index 0 selected, and
 * `_heard` collects the raised values as text in the order they came. Value rules are driven
 * through the `Rules` table, while the list tests open the dropdown with a simulated click or
 * `Show` and then reach its entries through `Item`.
 */
using System.Numerics;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class DropdownTests : UIFixture
{
    private readonly Dropdown _dropdown;
    private readonly List<string> _heard = new();

    public DropdownTests()
    {
        _dropdown = Dropdown.Create(Canvas.GameObject, "Picker", new Vector2(600f, 120f));
        _dropdown.AddOptions(["A", "B", "C"]);
        // Attached after the options are added, so `_heard` holds only what a test itself causes.
        // It is also the first listener, so it hears a value before any listener a test adds
        // later.
        _dropdown.OnValueChanged.AddListener(v => _heard.Add($"{v}"));
    }

    /// <summary>
    /// Columns are the rule, the action, the raised values in order, the final index and the
    /// selected text. Writes are clamped before they are compared with the current index: after 2,
    /// writing 7 becomes 2 again and raises nothing, while after 1, writing -4 becomes 0 and raises
    /// "0". A placeholder lowers the bottom limit to -1, so -3 becomes -1. That is also why index 0
    /// is a change after a clear with a placeholder, but not without one.
    /// </summary>
    public static TheoryData<string, Action<Dropdown>, string[], int, string?> Rules => new()
    {
        { "a new index is raised", d => d.Value = 2, ["2"], 2, "C" },
        { "the same index is not", d => d.Value = 0, [], 0, "A" },
        { "above the end is clamped to the last", d => d.Value = 9, ["2"], 2, "C" },
        { "below the start is clamped to the first", d => { d.Value = 1; d.Value = -4; }, ["1", "0"], 0, "A" },
        { "a write clamped onto the current index raises nothing", d => { d.Value = 2; d.Value = 7; }, ["2"], 2, "C" },
        { "a quiet write raises nothing", d => d.SetValueWithoutNotify(1), [], 1, "B" },
        { "clearing goes back to the first entry quietly", d => { d.Value = 2; d.ClearOptions(); }, ["2"], 0, null },
        { "an empty list raises nothing and keeps its index", d => { d.ClearOptions(); d.Value = 1; d.Value = -1; }, [], 0, null },
        { "refilled after a clear, index 0 is already selected", d => { d.Value = 1; d.ClearOptions(); d.AddOptions(["X", "Y"]); d.Value = 0; }, ["1"], 0, "X" },
        { "adding options keeps the selection quietly", d => { d.Value = 1; d.AddOption("D"); }, ["1"], 1, "B" },
        { "with a placeholder, clearing leaves none and the first entry is a change", d => { d.Placeholder = "Choisir"; d.ClearOptions(); d.AddOptions(["X"]); d.Value = 0; }, ["0"], 0, "X" },
        { "with a placeholder, none can be written and reads no text", d => { d.Placeholder = "Choisir"; d.Value = -3; }, ["-1"], -1, null },
        { "without a placeholder, none is clamped away", d => { d.Value = 1; d.Value = -1; }, ["1", "0"], 0, "A" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Value_changes_raise_the_event_by_the_rules(string rule, Action<Dropdown> act, string[] raised, int value, string? text)
    {
        act(_dropdown);

        Assert.True(raised.SequenceEqual(_heard), $"{rule}: heard {string.Join(",", _heard)}");
        Assert.Equal(value, _dropdown.Value);
        Assert.Equal(text, _dropdown.SelectedText);
    }

    [Fact]
    public void The_caption_shows_the_selection_or_the_placeholder()
    {
        _dropdown.Value = 1;
        Assert.Equal("B", _dropdown.CaptionText!.Text);
        _dropdown.Placeholder = "Région";
        // With a placeholder set, clearing leaves no selection, so the caption falls back to the
        // placeholder text.
        _dropdown.ClearOptions();
        Assert.Equal("Région", _dropdown.CaptionText.Text);
    }

    [Fact]
    public void Listeners_run_in_attach_order_and_a_nested_change_supersedes_the_outer_raise()
    {
        var log = new List<string>();
        // Drops the constructor's listener, so `log` alone describes the order of calls.
        _dropdown.OnValueChanged.RemoveAllListeners();
        _dropdown.OnValueChanged.AddListener(v => log.Add($"first {v}"));
        _dropdown.OnValueChanged.AddListener(v =>
        {
            log.Add($"second {v}");
            // Moves the selection on again, as a picker that skips a heading would.
            if (v == 1)
            {
                _dropdown.Value = 2;
            }
        });
        _dropdown.OnValueChanged.AddListener(v => log.Add($"third {v} (value {_dropdown.Value})"));

        // The second listener writes 2 while 1 is still being raised. That write runs a full raise
        // of 2 through all three listeners first, and the outer raise then stops, so the third
        // listener never hears 1.
        _dropdown.Value = 1;

        Assert.Equal(["first 1", "second 1", "first 2", "second 2", "third 2 (value 2)"], log);
        Assert.Equal(2, _dropdown.Value);

        // A nested write of the index already selected is no change: the outer raise goes on.
        log.Clear();
        _dropdown.OnValueChanged.AddListener(_ => _dropdown.Value = _dropdown.Value);
        _dropdown.Value = 0;
        Assert.Equal(["first 0", "second 0", "third 0 (value 0)"], log);
    }

    [Fact]
    public void Listeners_that_keep_undoing_each_other_are_stopped_with_an_error()
    {
        // This listener answers 1 with 2 and anything else with 1, so each raise causes another
        // change and only the nesting limit ends the chain.
        _dropdown.OnValueChanged.AddListener(v => _dropdown.Value = v == 1 ? 2 : 1);

        _dropdown.Value = 1;

        // The first raise counts towards the limit too, since `_heard` gets one entry for every
        // raise, the outermost included.
        Assert.Equal(Dropdown.MaxNestedChanges, _heard.Count);
        // The last value heard is the value the dropdown holds.
        Assert.Equal($"{_dropdown.Value}", _heard[^1]);
        Assert.True(Host.Log.Contains("refused", LogLevel.Error));
    }

    [Fact]
    public void A_choice_in_the_open_list_selects_and_closes_and_a_click_outside_closes_without_a_change()
    {
        Input.Click(_dropdown.GameObject);
        Assert.True(_dropdown.IsExpanded);
        // The list is drawn in a pass of its own, on top of everything.
        Assert.Same(_dropdown.ListObject!.GetComponent<Canvas>(), Host.UserInterface.CanvasPasses[^1]);

        Input.Click(Item(2));
        // Right after the click the list is closed, the event raised and the caption updated, with
        // no extra host step in the test.
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(["2"], _heard);
        Assert.Equal("C", _dropdown.CaptionText!.Text);

        Input.Click(_dropdown.GameObject);
        // A point away from the dropdown and its list, so the press can only dismiss the list.
        Input.Click(Screen(new Vector2(0f, 800f)));
        Assert.False(_dropdown.IsExpanded);

        // Choosing the selected entry again closes the list and raises nothing.
        Input.Click(_dropdown.GameObject);
        Input.Click(Item(2));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(["2"], _heard);

        // The closed list no longer catches the pointer.
        Host.Step();
        Input.Click(_dropdown.GameObject);
        Assert.True(_dropdown.IsExpanded);
    }

    [Fact]
    public void A_long_list_scrolls_inside_the_screen_and_shows_the_selected_entry()
    {
        _dropdown.ClearOptions();
        // Yields "2" to "20", so index and text differ: index 18 is the last entry and reads "20".
        _dropdown.AddOptions(Enumerable.Range(2, 19).Select(n => $"{n}"));
        _dropdown.SetValueWithoutNotify(18);

        Input.Click(_dropdown.GameObject);

        var panel = _dropdown.ListObject!.FindChild("Panel")!.GetComponent<RectTransform>()!;
        Assert.True(panel.Rect.Height <= _dropdown.MaxListHeight);
        Assert.True(panel.ScreenRect.YMin >= 0f);
        var viewport = _dropdown.ListObject.FindChild("Panel/Viewport")!.GetComponent<RectTransform>()!;
        // The test does no scrolling itself, so the last row can lie in the viewport only if
        // opening the list brought the selected entry into view.
        Assert.True(viewport.ContainsScreenPoint(Input.ScreenCenterOf(Item(18))));
        Input.Click(Item(18));
        // The quiet write had already selected index 18, so clicking that row is no change.
        Assert.Empty(_heard);
        Assert.Equal("20", _dropdown.SelectedText);
    }

    [Fact]
    public void An_empty_option_shows_its_caption_in_the_open_list_and_keeps_its_empty_value()
    {
        _dropdown.ClearOptions();
        _dropdown.AddOptions(["", "X"]);
        // The caption replaces the text only on the row. The option itself stays an empty string,
        // which is what `SelectedText` returns after the click.
        _dropdown.EmptyOptionCaption = "Toutes";
        _dropdown.Show();

        Assert.Equal("Toutes", Item(0).FindChild("Text")!.GetComponent<TextLabel>()!.Text);
        Assert.Equal("X", Item(1).FindChild("Text")!.GetComponent<TextLabel>()!.Text);
        Input.Click(Item(0));
        Assert.Equal(0, _dropdown.Value);
        Assert.Equal(string.Empty, _dropdown.SelectedText);
    }

    /// <summary>
    /// Rows are named after their option index, counted from 0. Open the list before calling this,
    /// because the `!` operators check nothing at run time and a missing row would be passed on as
    /// null.
    /// </summary>
    private GameObject Item(int index) => _dropdown.ListObject!.FindChild($"Panel/Viewport/Content/Item {index}")!;
}
