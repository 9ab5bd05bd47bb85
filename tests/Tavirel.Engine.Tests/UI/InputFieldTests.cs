/*
 * Drives a text input field with simulated clicks, keys, typed text and drags, and checks its
 * text, caret, selection, focus and events. The constructor creates one field on the fixture's
 * canvas and logs its change and end-of-edit events in two lists, so tests can compare whole
 * sequences. Most tests click the field first, because typed input goes to the focused one. Run
 * turns short steps such as "shift+left" or "paste:Zoé" into input calls, while TextStart and
 * CaretRects link caret positions to points and shapes on the screen.
 */
using System.Globalization;
using System.Numerics;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Tests.UI;

public sealed class InputFieldTests : UIFixture
{
    private readonly InputField _field;
    private readonly List<string> _changes = new();
    private readonly List<string> _ends = new();

    public InputFieldTests()
    {
        _field = InputField.Create(Canvas.GameObject, "Name", new Vector2(800f, 120f), "Nom de famille");
        _field.OnValueChanged.AddListener(_changes.Add);
        _field.OnEndEdit.AddListener(_ends.Add);
    }

    [Fact]
    public void Program_writes_raise_a_change_only_for_a_new_text_and_never_an_end_of_edit()
    {
        // The repeated "Martin" raises nothing. The silent write already makes the text "Durand",
        // so assigning it again is no change either. Null is stored as an empty string, which
        // differs from "Durand" and raises the second event.
        _field.Text = "Martin";
        _field.Text = "Martin";
        _field.SetTextWithoutNotify("Durand");
        _field.Text = "Durand";
        _field.Text = null!;

        Assert.Equal(["Martin", ""], _changes);
        Assert.Equal("", _field.Text);

        // Focus given and taken away by the program, and a focused field hidden: no end of edit.
        _field.ActivateInputField();
        Assert.True(_field.IsFocused);
        Events.SetSelectedGameObject(null);
        _field.ActivateInputField();
        _field.GameObject.SetActive(false);
        // Gives the host a frame to deal with the hidden field, so a late end of edit would still
        // be caught.
        Host.Step();
        Assert.Empty(_ends);
    }

    [Fact]
    public void A_listener_that_rewrites_the_text_raises_the_new_text_and_the_outdated_one_goes_no_further()
    {
        var later = new List<string>();
        // Listeners run in the order added: the log, this one, then later. Trimming "  Léa "
        // writes the text from inside the event, which raises "Léa" to all three; the nested trim
        // changes nothing, so the recursion stops there. The outer event must then end before it
        // reaches later, which would otherwise receive the untrimmed text last.
        _field.OnValueChanged.AddListener(t => _field.Text = t.Trim());
        _field.OnValueChanged.AddListener(later.Add);

        _field.Text = "  Léa ";

        Assert.Equal("Léa", _field.Text);
        Assert.Equal(["  Léa ", "Léa"], _changes);
        Assert.Equal(["Léa"], later);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("esc")]
    [InlineData("tab")]
    [InlineData("press elsewhere")]
    public void The_user_ends_an_edit_once(string how)
    {
        var other = InputField.Create(Canvas.GameObject, "Other", new Vector2(800f, 120f));
        // Moved 300 units away so that the two fields, each 120 high, do not overlap.
        other.RectTransform.AnchoredPosition = new Vector2(0f, -300f);
        Input.Click(_field.GameObject);
        Input.TypeText("Léa");

        switch (how)
        {
            case "press elsewhere":
                Input.Click(Screen(new Vector2(0f, 600f)));
                break;
            default:
                Run(how);
                break;
        }

        Assert.Equal(["Léa"], _ends);
        Assert.False(_field.IsFocused);
        // Tab hands the focus to the other field; the remaining ways leave it without focus. The
        // Enter that follows may therefore reach the other field, whose events are not logged in
        // _ends.
        Assert.Equal(how == "tab", other.IsFocused);
        // Pressing Enter in a field that no longer has the focus ends nothing more.
        Run("enter");
        Assert.Single(_ends);
    }

    [Fact]
    public void Text_typed_before_a_click_in_the_same_frame_stays_in_the_field_it_was_typed_in()
    {
        var other = InputField.Create(Canvas.GameObject, "Other", new Vector2(800f, 120f));
        other.RectTransform.AnchoredPosition = new Vector2(0f, -300f);
        Input.Click(_field.GameObject);

        // A fast typist: the last keys and the click on the next field reach one frame together.
        var device = Host.UserInterface.InputSource;
        // The simulated input is replaced for one step, so that text, press and release arrive in
        // a single poll. The text has to go to the field focused when the frame began, before the
        // press moves the focus.
        Host.UserInterface.InputSource = new OneFrame(new InputFrame
        {
            PointerPosition = Input.ScreenCenterOf(other.GameObject),
            PointerPressed = true,
            PointerReleased = true,
            Text = "250",
        });
        Host.Step();
        // OneFrame answers every poll with the same frame, so another step with it would type and
        // click again.
        Host.UserInterface.InputSource = device;

        Assert.Equal("250", _field.Text);
        Assert.Equal("", other.Text);
        Assert.True(other.IsFocused);
    }

    private sealed class OneFrame(InputFrame frame) : IInputSource
    {
        public InputFrame Poll() => frame;

        public string GetClipboardText() => string.Empty;

        public void SetClipboardText(string text)
        {
        }
    }

    [Fact]
    public void French_text_typed_on_the_keyboard_arrives_as_typed_one_change_per_character()
    {
        Input.Click(_field.GameObject);
        Input.TypeText("Zoé");
        Input.TypeText(" Noël-François « œ »");
        // A dead-key accent sent as a letter and a combining mark arrives composed.
        Input.TypeText("e\u0301");

        Assert.Equal("Zoé Noël-François « œ »é", _field.Text);
        Assert.Equal(["Z", "Zo", "Zoé"], _changes.Take(3));
        // Holds only if the letter e and its combining mark raise one change between them, as they
        // end up as a single character in the text.
        Assert.Equal(_field.Text.Length, _changes.Count);
    }

    /// <summary>
    /// Steps are split at '|' and run in order. After "Bonjour" with "ur" selected, a plain left
    /// goes to the start of the selection, 5, and not one further, so "-" gives "Bonjo-ur" with the
    /// caret at 6. In "Jean Paul", ctrl+left jumps to 5 and shift+ctrl+right selects "Paul". The
    /// emoji takes two UTF-16 units, yet one backspace removes it whole and the second removes the
    /// space.
    /// </summary>
    [Theory]
    [InlineData("type:Bonjour|shift+left|shift+left|shift+left|back", "Bonj", 4)]
    [InlineData("type:Bonjour|home|del|end|back", "onjou", 5)]
    [InlineData("type:Bonjour|home|back", "Bonjour", 0)]
    [InlineData("type:Bonjour|end|del", "Bonjour", 7)]
    [InlineData("type:Bonjour|left|left|type:X", "BonjoXur", 6)]
    [InlineData("type:Bonjour|shift+home|type:Salut", "Salut", 5)]
    [InlineData("type:Bonjour|shift+left|shift+left|left|type:-", "Bonjo-ur", 6)]
    [InlineData("type:Jean Paul|ctrl+left|shift+ctrl+right|back", "Jean ", 5)]
    [InlineData("type:Jean Paul|ctrl+a|ctrl+x|paste:Zoé|end", "Zoé", 3)]
    [InlineData("type:Zoé 🙂|back|back", "Zoé", 3)]
    public void Editing_keys_move_the_caret_select_and_delete(string script, string text, int caret)
    {
        Input.Click(_field.GameObject);

        foreach (var step in script.Split('|'))
        {
            Run(step);
        }

        Assert.Equal(text, _field.Text);
        Assert.Equal(caret, _field.CaretPosition);
        // Anchor and caret at the same place mean that no selection is left.
        Assert.Equal(caret, _field.SelectionAnchor);
    }

    [Fact]
    public void Cut_and_copy_go_through_the_clipboard_of_the_input_source()
    {
        Input.Click(_field.GameObject);
        Input.TypeText("Élodie");
        Run("shift+home");
        Run("ctrl+c");
        Assert.Equal("Élodie", Input.GetClipboardText());
        // Drops the selection and puts the caret behind the text; a paste over the selection would
        // replace the name instead of adding to it.
        Run("end");
        // The space after the colon belongs to the pasted text, and this step overwrites what
        // ctrl+c put on the clipboard.
        Run("paste: Élodie");
        Assert.Equal("Élodie Élodie", _field.Text);
    }

    /// <summary>
    /// Characters are judged one at a time, and a refused one is skipped while the rest goes on:
    /// "1-2+3" becomes "123" and "3,14,15" becomes "3,1415". Either a point or a comma is taken as
    /// the decimal mark and written as the culture's own, so "163.4" reads "163,4" in French.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "fr-FR", "-12a3", "-123")]
    [InlineData(InputContentType.IntegerNumber, "fr-FR", "1-2+3", "123")]
    [InlineData(InputContentType.IntegerNumber, "fr-FR", "+-5", "+5")]
    [InlineData(InputContentType.IntegerNumber, "fr-FR", "4,5", "45")]
    [InlineData(InputContentType.DecimalNumber, "fr-FR", "3,14,15", "3,1415")]
    [InlineData(InputContentType.DecimalNumber, "fr-FR", "163.4", "163,4")]
    [InlineData(InputContentType.DecimalNumber, "en-US", "5,5", "5.5")]
    [InlineData(InputContentType.DecimalNumber, "de-DE", "6.5", "6,5")]
    [InlineData(InputContentType.DecimalNumber, "fr-FR", "-,5", "-,5")]
    [InlineData(InputContentType.DecimalNumber, "fr-FR", "1 234,5 €", "1234,5")]
    [InlineData(InputContentType.DecimalNumber, "en-US", "163.4,2", "163.42")]
    [InlineData(InputContentType.Standard, "fr-FR", "12,5 €", "12,5 €")]
    public void Number_fields_take_digits_one_leading_sign_and_one_decimal_mark_written_in_the_culture(InputContentType type, string culture, string typed, string text)
    {
        _field.ContentType = type;
        _field.Culture = CultureInfo.GetCultureInfo(culture);
        Input.Click(_field.GameObject);

        Input.TypeText(typed);

        Assert.Equal(text, _field.Text);
        if (type == InputContentType.Standard)
        {
            return;
        }

        // A sign goes only at the start, once; nothing goes in front of it.
        Run("home");
        Input.TypeText("-");
        // A text that already has a sign stays as it is; otherwise the typed minus is accepted, as
        // in "123" to "-123".
        var signed = text.StartsWith('-') || text.StartsWith('+') ? text : "-" + text;
        Assert.Equal(signed, _field.Text);
        // The accepted minus left the caret behind it, so Home is needed again to try typing in
        // front of the sign.
        Run("home");
        Input.TypeText("7-");
        Assert.Equal(signed, _field.Text);
    }

    /// <summary>
    /// Unlike typing, where a second mark is just skipped, a paste is judged as a whole: "1,234.5"
    /// holds two marks and leaves the field empty. Spaces do not cause a refusal, so "1 234,5"
    /// becomes "1234,5".
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "6.5", "6,5")]
    [InlineData("en-US", "6,5", "6.5")]
    [InlineData("en-US", "1,234.5", "")]
    [InlineData("fr-FR", "1 234,5", "1234,5")]
    public void A_pasted_number_keeps_its_decimal_mark_or_is_refused_whole(string culture, string pasted, string text)
    {
        _field.ContentType = InputContentType.DecimalNumber;
        _field.Culture = CultureInfo.GetCultureInfo(culture);
        Input.Click(_field.GameObject);

        Run("paste:" + pasted);

        Assert.Equal(text, _field.Text);
    }

    [Fact]
    public void The_program_writes_a_number_field_exactly_and_the_limit_binds_only_the_user()
    {
        _field.ContentType = InputContentType.DecimalNumber;
        _field.CharacterLimit = 5;
        // Contains letters and is longer than five characters, so it would fail both the number
        // filter and the limit if program writes went through them.
        _field.Text = "163.4 litres";
        Assert.Equal("163.4 litres", _field.Text);

        _field.Text = "";
        _field.ContentType = InputContentType.Standard;
        Input.Click(_field.GameObject);
        Input.TypeText("Bonjour");
        Assert.Equal("Bonjo", _field.Text);
        // Selects the last "o". Pasting over it leaves four characters and room for one more, so
        // only the "u" of "urs" fits.
        Run("shift+left");
        Run("paste:urs");
        Assert.Equal("Bonju", _field.Text);
    }

    [Fact]
    public void A_press_places_the_caret_a_drag_selects_and_a_double_click_takes_the_word()
    {
        _field.Text = "Jean Paul";
        Input.Click(_field.GameObject);
        // With the test metrics a letter is half the size wide: 20 units at size 40.
        var start = TextStart();
        Host.RunFor(0.5);
        // 45 units are 2.25 letters, nearest to the gap after the second.
        Input.Click(start + new Vector2(45f, 0f));
        Assert.Equal(2, _field.CaretPosition);

        // Apart from the last press, so that nothing counts as a double click.
        Host.RunFor(0.5);
        // From 0.25 to 5.75 letters, which round to positions 0 and 6 and select "Jean P".
        Input.Drag(start + new Vector2(5f, 0f), start + new Vector2(115f, 0f));
        Assert.Equal("Jean P", _field.SelectedText);

        Host.RunFor(0.5);
        // 7.5 letters in, inside "Paul", which covers 100 to 180 units. No time is run between the
        // two clicks, so they count as a double click.
        Input.Click(start + new Vector2(150f, 0f));
        Input.Click(start + new Vector2(150f, 0f));
        Assert.Equal("Paul", _field.SelectedText);
        Assert.Empty(_ends);
    }

    [Fact]
    public void A_drag_that_begins_on_a_field_not_being_edited_scrolls_the_view_around_it()
    {
        var view = Panel("View", Vector2.Zero, new Vector2(900f, 600f));
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var content = RectTransform.Create("Content", view.GameObject);
        // Anchored to the top edge and stretched across the width of the view. At 2000 high in a
        // view of 600, it has 1400 units to scroll.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, 2000f);
        scroll.Content = content;
        _field.GameObject.SetParent(content.GameObject);
        _field.RectTransform.AnchorMin = _field.RectTransform.AnchorMax = new Vector2(0.5f, 1f);
        _field.RectTransform.AnchoredPosition = new Vector2(0f, -200f);

        // The field is deliberately not clicked first: on a field being edited, a drag selects
        // text instead of scrolling.
        Input.DragBy(_field.GameObject, new Vector2(0f, 150f));

        Assert.True(content.AnchoredPosition.Y > 100f);
        Assert.Equal("", _field.SelectedText);
    }

    [Fact]
    public void The_caret_blinks_and_the_selection_is_highlighted_where_the_text_is_drawn()
    {
        var renderer = new RecordingRenderer(new Vector2(1080f, 1920f));
        Host.UserInterface.Renderer = renderer;
        _field.Text = "Zoé";
        Input.Click(_field.GameObject);
        Run("end");

        var caret = CaretRects(renderer);
        Assert.Single(caret);
        // Right after the three letters: 60 pixels from where the text starts.
        Assert.Equal(TextStart().X + 60f, caret[0].Center.X, 0.5f);
        // Long enough to bring the caret into the hidden part of its blink.
        Host.RunFor(0.6);
        Assert.Empty(CaretRects(renderer));

        Run("shift+home");
        var selection = CaretRects(renderer, _field.SelectionColor);
        // Three selected letters of 20 pixels each.
        Assert.Equal(60f, Assert.Single(selection).Width, 0.5f);
        Assert.Contains("Zoé", renderer.DrawnTexts);

        // The placeholder shows only while the text is empty.
        Assert.DoesNotContain("Nom de famille", renderer.DrawnTexts);
        _field.Text = "";
        // The text was emptied after the last recorded frame, so another one must be drawn before
        // the placeholder can show.
        renderer.BeginFrame();
        Host.Step();
        Assert.Contains("Nom de famille", renderer.DrawnTexts);
    }

    private List<RectF> CaretRects(RecordingRenderer renderer, Color? color = null)
    {
        // Each call steps the host by a frame, so it also moves the blink on a little. Caret and
        // selection are both rounded rectangles and are told apart only by colour; no colour given
        // means the caret's.
        renderer.BeginFrame();
        Host.Step();
        var wanted = color ?? _field.CaretColor;
        return renderer.Commands.Where(c => c.Kind == DrawKind.RoundedRect && c.Color == wanted).Select(c => c.Bounds).ToList();
    }

    /// <summary>Screen point where the text begins, on its middle line.</summary>
    private Vector2 TextStart()
    {
        var label = _field.TextComponent!.RectTransform;
        return label.TransformPoint(new Vector2(label.Rect.XMin, label.Rect.Center.Y));
    }

    private void Run(string step)
    {
        // The two text steps are handled before the split at '+', so their text may itself contain
        // a plus sign.
        if (step.StartsWith("type:", StringComparison.Ordinal))
        {
            Input.TypeText(step[5..]);
            return;
        }

        if (step.StartsWith("paste:", StringComparison.Ordinal))
        {
            // The clipboard has to be filled before Ctrl+V is pressed, as the field reads it in
            // response to the key.
            Input.SetClipboardText(step[6..]);
            Input.PressKey(Key.V, KeyModifiers.Control);
            return;
        }

        var modifiers = KeyModifiers.None;
        var parts = step.Split('+');
        // All parts but the last are modifiers: "shift+ctrl+right" presses Right with both held.
        // Any word other than "shift" counts as Control.
        foreach (var part in parts[..^1])
        {
            modifiers |= part == "shift" ? KeyModifiers.Shift : KeyModifiers.Control;
        }

        // An unknown key name throws, so a misspelt step fails the test instead of being passed
        // over.
        var key = parts[^1] switch
        {
            "left" => Key.Left,
            "right" => Key.Right,
            "home" => Key.Home,
            "end" => Key.End,
            "back" => Key.Backspace,
            "del" => Key.Delete,
            "enter" => Key.Enter,
            "esc" => Key.Escape,
            "tab" => Key.Tab,
            "a" => Key.A,
            "c" => Key.C,
            "x" => Key.X,
            _ => throw new ArgumentException(step),
        };
        Input.PressKey(key, modifiers);
    }
}
