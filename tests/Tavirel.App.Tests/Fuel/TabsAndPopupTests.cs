/*
 * Checks the tab switcher, the line that appears on scrolling and the in-scene pop-up, all on
 * simulated time. Build loads a scene with a fresh canvas and lets each test add its objects;
 * BuildScroll and BuildPopup wrap it for their groups and step one frame so the components have
 * started. RunFor then moves the clock to either side of a delay, which makes the durations in the
 * tests part of the behaviour they hold fixed.
 */
using System.Numerics;
using Tavirel.App.Fuel;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The two tabs, the scroll line and the in-scene pop-ups.</summary>
public sealed class TabsAndPopupTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private GameObject _canvas = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The canvas is created before the callback runs, because the callbacks parent their objects
    /// to it.
    /// </summary>
    private void Build(Action build) => _host.LoadScene(() =>
    {
        _canvas = RectTransform.Create("Canvas").GameObject;
        _canvas.AddComponent<Canvas>();
        build();
    });

    [Fact]
    public void The_tabs_show_one_view_colour_their_captions_and_set_the_title()
    {
        ScrollViewSwitcher tabs = null!;
        Build(() =>
        {
            tabs = new GameObject("Tabs").AddComponent<ScrollViewSwitcher>();
            tabs.scrollViewPrixEssence = new GameObject("Prices", _canvas);
            tabs.scrollViewCalculateurTrajet = new GameObject("Trip", _canvas);
            tabs.buttonPrixEssenceImage = RectTransform.Create("PricesTab", _canvas).GameObject.AddComponent<Image>();
            tabs.buttonCalculateurTrajetImage = RectTransform.Create("TripTab", _canvas).GameObject.AddComponent<Image>();
            tabs.buttonPrixEssenceText = RectTransform.Create("PricesText", _canvas).GameObject.AddComponent<TextLabel>();
            tabs.buttonCalculateurTrajetText = RectTransform.Create("TripText", _canvas).GameObject.AddComponent<TextLabel>();
            tabs.titre = RectTransform.Create("Title", _canvas).GameObject.AddComponent<TextLabel>();
        });
        _host.Step();
        var white = new Color(1f, 1f, 1f, 1f);
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);

        // No tab method has been called yet, so this is the state the switcher sets up by itself:
        // prices first, with the active caption white and the other grey.
        Assert.True(tabs.scrollViewPrixEssence!.ActiveSelf);
        Assert.False(tabs.scrollViewCalculateurTrajet!.ActiveSelf);
        Assert.Equal("PRIX ESSENCE", tabs.titre!.Text);
        Assert.Equal((white, white, grey, grey), (tabs.buttonPrixEssenceImage!.Color, tabs.buttonPrixEssenceText!.Color,
            tabs.buttonCalculateurTrajetImage!.Color, tabs.buttonCalculateurTrajetText!.Color));

        tabs.ActiverCalculateurTrajet();
        // The repeated call shows that the method selects a tab rather than toggling: a toggle
        // would bring the prices back.
        tabs.ActiverCalculateurTrajet();
        Assert.False(tabs.scrollViewPrixEssence.ActiveSelf);
        Assert.True(tabs.scrollViewCalculateurTrajet.ActiveSelf);
        Assert.Equal("CALCULATEUR DE TRAJET", tabs.titre.Text);
        Assert.Equal((grey, white), (tabs.buttonPrixEssenceText.Color, tabs.buttonCalculateurTrajetText.Color));
    }

    private (ScrollRect Scroll, GameObject Line, GameObject View) BuildScroll()
    {
        ScrollRect scroll = null!;
        GameObject line = null!;
        GameObject view = null!;
        Build(() =>
        {
            var viewport = RectTransform.Create("View", _canvas);
            viewport.SizeDelta = new Vector2(400f, 400f);
            view = viewport.GameObject;
            scroll = view.AddComponent<ScrollRect>();
            var content = RectTransform.Create("Content", view);
            // Content of 10400 in a view of 400 leaves 10000 units to scroll. Position 1 is the
            // top, so 0.995 lies 50 units down and 0.98 lies 200 units down.
            content.SizeDelta = new Vector2(400f, 10400f);
            scroll.Content = content;
            // The line hangs on the canvas, not inside the view, so hiding the view does not hide
            // the line through its parent.
            line = new GameObject("Line", _canvas);
            var controller = view.AddComponent<ScrollViewLineController>();
            controller.scrollView = scroll;
            controller.line = line;
        });
        _host.Step();
        return (scroll, line, view);
    }

    /// <summary>
    /// The switching point lies between 0.98 and 0.995; these rows do not fix it more closely.
    /// </summary>
    [Theory]
    [InlineData(0.995f, false)]
    [InlineData(0.98f, true)]
    [InlineData(0f, true)]
    public void The_line_shows_once_scrolled_away_from_the_top_after_one_second(float position, bool shown)
    {
        var (scroll, line, _) = BuildScroll();
        scroll.VerticalNormalizedPosition = position;
        // 0.9 s and then 0.2 s more bracket the one-second wait: even a view already scrolled down
        // shows no line before it ends.
        _host.RunFor(0.9);
        Assert.False(line.ActiveSelf);
        _host.RunFor(0.2);
        Assert.Equal(shown, line.ActiveSelf);
        // Going back to the top hides the line on the next frame, without a new wait.
        scroll.VerticalNormalizedPosition = 1f;
        _host.Step();
        Assert.False(line.ActiveSelf);
    }

    [Fact]
    public void A_view_hidden_during_the_first_second_starts_its_wait_again_when_shown()
    {
        var (scroll, line, view) = BuildScroll();
        scroll.VerticalNormalizedPosition = 0.5f;
        _host.RunFor(0.5);
        view.SetActive(false);
        _host.RunFor(2);
        view.SetActive(true);
        // The view was visible for 0.5 s before and 0.9 s after being hidden, 1.4 s together. The
        // line is still off, so the wait starts over instead of resuming.
        _host.RunFor(0.9);
        Assert.False(line.ActiveSelf);
        _host.RunFor(0.2);
        Assert.True(line.ActiveSelf);
    }

    private (InScenePopup Popup, InScenePopupOpener Opener) BuildPopup()
    {
        InScenePopup popup = null!;
        InScenePopupOpener opener = null!;
        Build(() =>
        {
            // The siblings on both sides of the pop-up let a test check exactly where the
            // background is inserted.
            new GameObject("Before", _canvas);
            var go = RectTransform.Create("Popup", _canvas).GameObject;
            popup = go.AddComponent<InScenePopup>();
            go.AddComponent<AnimationStates>()
                .AddState(new TweenClip("Open", 0.2f) { ScaleTo = Vector3.One })
                .AddState(new TweenClip("Close", 0.2f) { ScaleTo = Vector3.Zero });
            new GameObject("After", _canvas);
            // The pop-up starts hidden, as the opener expects to find it. The opener sits on an
            // object of its own, which stays active while the pop-up is not.
            go.SetActive(false);
            opener = new GameObject("Opener").AddComponent<InScenePopupOpener>();
            opener.popupInScene = go;
        });
        _host.Step();
        return (popup, opener);
    }

    /// <summary>
    /// A background whose destruction has been requested can still be among the children, so those
    /// already marked are not counted.
    /// </summary>
    private int Backgrounds => _canvas.Children.Count(c => c.Name == InScenePopup.BackgroundName && !c.IsPendingDestroy && !c.IsDestroyed);

    [Fact]
    public void The_opener_cycles_the_pop_up_with_a_fresh_background_under_it_each_time()
    {
        var (popup, opener) = BuildPopup();
        opener.ClosePopup();
        Assert.Contains(_host.Log.Lines, l => l.Message == "No popup object is currently active or assigned.");

        // The second round proves that closing through the opener leaves a pop-up that can be
        // opened again.
        for (var round = 0; round < 2; round++)
        {
            opener.OpenPopup();
            _host.RunFor(0.05);
            // A second opening while open changes nothing: one background, and the pop-up keeps growing to its size.
            opener.OpenPopup();
            popup.Open();
            Assert.True(popup.GameObject.ActiveSelf);
            Assert.Equal(1, Backgrounds);
            // The background takes the place directly before the pop-up, so it covers "Before" but
            // stays under the pop-up and "After".
            Assert.Equal(["Before", InScenePopup.BackgroundName, "Popup", "After"], _canvas.Children.Select(c => c.Name));
            Assert.True(RectTransform.Of(popup.GameObject).LocalScale.X > 0f);
            _host.RunFor(0.15);
            // About 0.2 s after opening, the fade is near its middle; the range allows for frame
            // rounding. At about 0.45 s both the fade and the 0.2 s opening clip have finished.
            Assert.InRange(popup.Background!.GetComponent<CanvasGroup>()!.Alpha, 0.4f, 0.6f);
            _host.RunFor(0.25);
            Assert.Equal(1f, popup.Background.GetComponent<CanvasGroup>()!.Alpha);
            Assert.Equal(Vector3.One, RectTransform.Of(popup.GameObject).LocalScale);

            opener.ClosePopup();
            _host.Step();
            Assert.False(popup.GameObject.ActiveSelf);
            Assert.Equal(0, Backgrounds);
            // One second is longer than the half-second delay of the pop-up's own Close, so a
            // destruction scheduled by mistake would show here.
            _host.RunFor(1);
            Assert.False(popup.GameObject.IsDestroyed);
        }
    }

    [Fact]
    public void A_close_of_its_own_plays_close_and_destroys_the_pop_up_half_a_second_later()
    {
        var (popup, opener) = BuildPopup();
        opener.OpenPopup();
        _host.RunFor(0.3);
        popup.Close();
        // The second call must neither restart the closing nor change the time of the destruction.
        popup.Close();

        Assert.Equal("Close", popup.GetComponent<AnimationStates>()!.CurrentStateName);
        _host.Step();
        Assert.Equal(0, Backgrounds);
        // The single step above counts towards the half second too: 0.4 s more stays short of it,
        // and the last 0.1 s passes it.
        _host.RunFor(0.4);
        Assert.False(popup.GameObject.IsDestroyed);
        _host.RunFor(0.1);
        Assert.True(popup.GameObject.IsDestroyed);
        // The opener still refers to the destroyed object and has to treat it as missing, logging
        // instead of opening.
        opener.OpenPopup();
        Assert.Contains(_host.Log.Lines, l => l.Message == "Popup object not assigned in the inspector or missing in the scene.");
    }

    [Fact]
    public void A_pop_up_reopened_while_its_destruction_waits_is_kept()
    {
        var (popup, opener) = BuildPopup();
        opener.OpenPopup();
        _host.RunFor(0.3);
        popup.Close();
        _host.RunFor(0.2);

        // Reopened 0.2 s after Close, while the destruction is still pending. The following second
        // runs past the old deadline, so the pop-up survives only if reopening calls the
        // destruction off.
        opener.OpenPopup();
        _host.RunFor(1);

        Assert.False(popup.GameObject.IsDestroyed);
        Assert.True(popup.IsOpen);
        Assert.Equal(1, Backgrounds);
        Assert.Equal("Open", popup.GetComponent<AnimationStates>()!.CurrentStateName);
    }
}
