/*
 * Filters the window's input and draws house ads on top of the frame. Poll reads the inner source,
 * turns taps on an ad into calls on the client, and hands the app a frame without the input the ad
 * consumed. Draw paints the banner first and the full-screen card over it, both from the client's
 * current state. The two share their geometry helpers, so what is tapped is what is drawn, and
 * Draw also leaves behind the banner label's width that Poll needs.
 */
using System.Numerics;
using Tavirel.Engine.Ads;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// Draws the house-ad client's ads over the window, as a phone's ad network draws over the app: a
/// full-screen card with its close control (or, on a rewarded ad, its countdown until the reward), and
/// the banner strip at its edge. It sits in front of the window's input: while a full-screen ad is up
/// the app underneath gets no pointer or key; a tap on the close control (or Escape) closes the ad, a tap
/// on an ad's action button takes its action (the app opens what the ad names), a tap elsewhere on the
/// card or on the banner is the ad's click.
/// </summary>
public sealed class HouseAdOverlay : IInputSource
{
    private static readonly Color Backdrop = new(0.09f, 0.07f, 0.11f, 0.96f);
    private static readonly Color Ink = HouseAdColors.Ink;
    private static readonly Color Muted = HouseAdColors.Muted;

    private readonly HouseAdClient _client;
    private readonly IInputSource _inner;
    private readonly ScreenInfo _screen;
    private readonly FrameTextLayouts _texts = new();
    /// <summary>
    /// A full-screen ad reacts to a release only if the press came while it was up. Without this,
    /// lifting the finger from the tap that opened the ad would already click it.
    /// </summary>
    private bool _pressedOnAd;
    // The banner's action label as last drawn: the pill's size follows it, for the taps too.
    private float _bannerLabelWidth;
    /// <summary>
    /// The label and scale that the stored width was measured for; Draw measures again when either
    /// differs.
    /// </summary>
    private string? _measuredLabel;
    private float _measuredScale;

    public HouseAdOverlay(HouseAdClient client, IInputSource inner, ScreenInfo screen)
    {
        _client = client;
        _inner = inner;
        _screen = screen;
    }

    public InputFrame Poll()
    {
        // The inner source is polled even while an ad takes the input, and what the ad consumes is
        // dropped from the returned frame.
        var frame = _inner.Poll();
        var size = new Vector2(_screen.Width, _screen.Height);
        // The interface's y axis points up; the drawing's points down.
        var point = new Vector2(frame.PointerPosition.X, size.Y - frame.PointerPosition.Y);
        if (_client.Presentation is { } shown)
        {
            var layout = CardLayout.For(size);
            if (frame.Keys.Any(k => k.Key == Key.Escape))
            {
                _client.CloseFullScreen();
            }

            if (frame.PointerPressed)
            {
                _pressedOnAd = true;
            }

            if (frame.PointerReleased && _pressedOnAd)
            {
                _pressedOnAd = false;
                // The close control reacts 8 pixels beyond its edge. While the ad cannot be closed
                // yet, a tap there falls through to the other tests and hits nothing, as the
                // control lies above the card. The action button lies inside the card, so it must
                // be tested before it.
                if (layout.Close.Inflate(8f).Contains(point) && shown.CanClose)
                {
                    _client.CloseFullScreen();
                }
                else if (layout.Action.Contains(point))
                {
                    _client.ActOnFullScreen();
                }
                else if (layout.Card.Contains(point))
                {
                    _client.ClickFullScreen();
                }
            }

            // This also holds for the frame whose tap closed the ad, so that the app underneath
            // does not receive the same release.
            return InputFrame.Idle with { PointerPresent = false };
        }

        // The var pattern only names the rectangle and matches whatever it is; the tests that
        // decide are the banner's presence, the hit and the pointer's presence.
        if (_client.VisibleBanner is { } banner && BannerRect(banner, size) is var strip && strip.Contains(point) && frame.PointerPresent)
        {
            // The layout is built as in Draw, with the label width last measured there, so the
            // tappable pill matches the visible one. Before the first draw that width is zero.
            if (frame.PointerReleased && HouseAdBannerLayout.For(strip, Scale(size), _bannerLabelWidth).Action.Contains(point))
            {
                _client.ActOnBanner();
            }
            else if (frame.PointerReleased)
            {
                _client.ClickBanner();
            }

            // Only the pointer is hidden from the app over the banner; keys still reach it.
            return frame with { PointerPressed = false, PointerReleased = false, PointerDown = false, PointerPresent = false };
        }

        // Forgets a press whose ad went away before the release, for example through Escape, so
        // that it cannot count for the next ad.
        _pressedOnAd = false;
        return frame;
    }

    public string GetClipboardText() => _inner.GetClipboardText();

    public void SetClipboardText(string text) => _inner.SetClipboardText(text);

    /// <summary>Draws the ads in front of the frame (call it last in the draw step).</summary>
    public void Draw(IRenderer renderer)
    {
        var size = renderer.ScreenSize;
        _texts.BeginFrame();
        if (_client.VisibleBanner is { Content: { } content } banner)
        {
            var s = Scale(size);
            // The label changes with the ad or the window's scale only.
            if (!ReferenceEquals(content.Text.Action, _measuredLabel) || s != _measuredScale)
            {
                (_measuredLabel, _measuredScale) = (content.Text.Action, s);
                // Measured at the same font size and weight as the label is drawn with. The
                // reference comparison is cheap, and an equal text in a new string merely costs
                // one more measurement.
                _bannerLabelWidth = renderer.MeasureText(content.Text.Action, HouseAdBannerLayout.BaseActionFontSize * s, bold: true).X;
            }

            var strip = BannerRect(banner, size);
            DrawBanner(renderer, _texts, content, HouseAdBannerLayout.For(strip, s, _bannerLabelWidth), strip, s);
        }

        if (_client.Presentation is { } shown)
        {
            DrawFullScreen(renderer, _texts, shown, size, _client.UtcNow);
        }
    }

    /// <summary>
    /// Sizes are designed for a 540 by 960 window and follow the tighter side: 1080 by 1920 gives
    /// 2, 1920 by 1080 gives 1.125. The floor of 0.5 keeps tiny windows legible.
    /// </summary>
    private static float Scale(Vector2 size) => MathF.Max(0.5f, MathF.Min(size.X / 540f, size.Y / 960f));

    /// <summary>
    /// A fixed-width banner is cut to the window and centred: 320 wide in a 540 window starts at x
    /// = 110. Both Poll and Draw place the strip through here.
    /// </summary>
    private static RectF BannerRect(BannerView banner, Vector2 size)
    {
        var width = banner.Size.Width == AdSize.FullWidth ? size.X : MathF.Min(banner.Size.Width, size.X);
        var height = banner.GetHeightInPixels();
        var x = (size.X - width) / 2f;
        var y = banner.Position == AdPosition.Bottom ? size.Y - height : 0f;
        return new RectF(x, y, width, height);
    }

    private static void DrawBanner(IRenderer r, FrameTextLayouts texts, HouseAd ad, HouseAdBannerLayout layout, RectF strip, float s)
    {
        r.FillRect(strip, Color.White);
        r.FillRect(new RectF(strip.X, strip.Y, strip.Width, MathF.Max(1f, s)), ad.Accent.WithAlpha(0.6f));
        var (iconBox, action, pad, font, padding) = layout;
        r.FillRoundedRect(iconBox, 12f * s, ad.Accent);
        r.DrawIcon(ad.Icon, iconBox.Center, iconBox.Height * 0.62f, Color.White);
        var (fill, ink) = HouseAdColors.Action(ad.Accent);
        r.FillRoundedRect(action, action.Height / 2f, fill);
        texts.Draw(r, ad.Text.Action, action.Deflate(padding, 0f, padding, 0f), Options(font, ink, bold: true, HorizontalAlignment.Center));
        // The text gets what is left between the icon and the action pill, so a longer action
        // label narrows the title and body, which end in an ellipsis when they do not fit.
        var textX = iconBox.Right + pad;
        var textWidth = action.X - pad - textX;
        texts.Draw(r, ad.Text.Title, new RectF(textX, strip.Y + pad * 0.8f, textWidth, strip.Height * 0.45f), Options(16f * s, Ink, bold: true));
        texts.Draw(r, ad.Text.Body, new RectF(textX, strip.Y + strip.Height * 0.5f, textWidth, strip.Height * 0.42f), Options(12.5f * s, Muted));
    }

    private static void DrawFullScreen(IRenderer r, FrameTextLayouts texts, HouseAdPresentation shown, Vector2 size, DateTime utcNow)
    {
        var secondsLeft = shown.SecondsLeft(utcNow);
        var s = Scale(size);
        var layout = CardLayout.For(size);
        var ad = shown.Content;
        r.FillRect(new RectF(0f, 0f, size.X, size.Y), Backdrop);

        var tag = new RectF(24f * s, layout.Close.Y, r.MeasureText(shown.Labels.Ad, 14f * s, bold: true).X + 28f * s, layout.Close.Height);
        r.FillRoundedRect(tag, tag.Height / 2f, Color.White.WithAlpha(0.14f));
        texts.Draw(r, shown.Labels.Ad, tag, Options(14f * s, Color.White, bold: true, HorizontalAlignment.Center));

        if (shown.CanClose)
        {
            r.FillCircle(layout.Close.Center, layout.Close.Width / 2f, Color.White);
            r.DrawIcon(Icons.Close, layout.Close.Center, layout.Close.Width * 0.55f, Ink);
        }
        else
        {
            var text = shown.Labels.Countdown(secondsLeft);
            // The countdown pill is sized to its text and grows leftwards from the close control's
            // right edge, so the control later appears in the same corner.
            var width = r.MeasureText(text, 15f * s, bold: true).X + 32f * s;
            var pill = new RectF(layout.Close.Right - width, layout.Close.Y, width, layout.Close.Height);
            r.FillRoundedRect(pill, pill.Height / 2f, Color.White.WithAlpha(0.14f));
            texts.Draw(r, text, pill, Options(15f * s, Color.White, bold: true, HorizontalAlignment.Center));
        }

        var card = layout.Card;
        r.DrawShadow(card, 28f * s, Color.Black.WithAlpha(0.35f), 30f * s, new Vector2(0f, 8f * s));
        r.FillRoundedRect(card, 28f * s, Color.White);
        var band = new RectF(card.X, card.Y, card.Width, card.Height * 0.42f);
        r.FillRoundedRect(band, 28f * s, ad.Accent);
        // Square lower corners: the band meets the white of the card.
        r.FillRect(new RectF(band.X, band.Bottom - 28f * s, band.Width, 28f * s), ad.Accent);
        r.FillCircle(band.Center, band.Height * 0.32f, Color.White.WithAlpha(0.2f));
        r.DrawIcon(ad.Icon, band.Center, band.Height * 0.42f, Color.White);

        var inner = card.Deflate(28f * s, 0f, 28f * s, 0f);
        var title = new RectF(inner.X, band.Bottom + 24f * s, inner.Width, 72f * s);
        // Drawing the title also tells how tall it came out. The body starts 14 units below that
        // height, capped at the title's box of 72, so a short title leaves no gap and a long one
        // cannot push the body further down.
        var titleHeight = texts.Draw(r, ad.Text.Title, title, Options(27f * s, Ink, bold: true, HorizontalAlignment.Center, wrap: true, top: true)).ContentSize.Y;
        var bodyTop = title.Y + MathF.Min(titleHeight, title.Height) + 14f * s;
        // The body stops 110 units above the card's bottom, 22 above the action button, whose top
        // is at 88.
        var body = new RectF(inner.X, bodyTop, inner.Width, card.Bottom - 110f * s - bodyTop);
        texts.Draw(r, ad.Text.Body, body, Options(18f * s, Muted, bold: false, HorizontalAlignment.Center, wrap: true, top: true));
        var action = layout.Action;
        var (fill, ink) = HouseAdColors.Action(ad.Accent);
        r.FillRoundedRect(action, action.Height / 2f, fill);
        texts.Draw(r, ad.Text.Action, action, Options(19f * s, ink, bold: true, HorizontalAlignment.Center));

        if (shown.IsRewarded)
        {
            // A rewarded presentation must have its reward time set, or reading Value throws. The
            // bar shows the share of the wait that has passed: 12 seconds into 30 fills 0.4. A
            // wait of zero or less counts as full, which also avoids dividing by zero, and a
            // granted reward fills the bar whatever the clock says.
            var total = (shown.RewardUtc!.Value - shown.ShownUtc).TotalSeconds;
            var done = total <= 0 || shown.RewardGranted ? 1f : (float)Math.Clamp((utcNow - shown.ShownUtc).TotalSeconds / total, 0, 1);
            var track = new RectF(card.X + 28f * s, card.Bottom - 18f * s, card.Width - 56f * s, 6f * s);
            r.FillRoundedRect(track, track.Height / 2f, ad.Accent.WithAlpha(0.2f));
            r.FillRoundedRect(track with { Width = track.Width * done }, track.Height / 2f, ad.Accent);
            if (shown.RewardGranted)
            {
                texts.Draw(r, shown.Labels.RewardEarned, new RectF(0f, card.Bottom + 16f * s, size.X, 40f * s),
                    Options(18f * s, Color.White, bold: true, HorizontalAlignment.Center));
            }
        }
    }

    /// <summary>
    /// By default the text is one line, left-aligned and centred vertically; the card's title and
    /// body ask for wrapping from the top instead.
    /// </summary>
    private static TextLayoutOptions Options(float size, Color color, bool bold = false,
        HorizontalAlignment align = HorizontalAlignment.Left, bool wrap = false, bool top = false) => new()
    {
        FontSize = size,
        Color = color,
        Bold = bold,
        HorizontalAlignment = align,
        VerticalAlignment = top ? VerticalAlignment.Top : VerticalAlignment.Middle,
        Wrap = wrap,
        Overflow = TextOverflow.Ellipsis,
        RichText = false,
    };

    /// <summary>Where the card, its action button and its close control are, in window pixels from the top left.</summary>
    private readonly record struct CardLayout(RectF Card, RectF Close, RectF Action)
    {
        /// <summary>
        /// Input and drawing both take their rectangles from here, so a change moves the picture
        /// and the tap areas together. For 540 by 960 the scale is 1: the close control is at (472,
        /// 24), the card is 492 by 580 at (24, 224), and the action button starts at y = 716.
        /// </summary>
        public static CardLayout For(Vector2 size)
        {
            var s = Scale(size);
            var margin = 24f * s;
            var close = new RectF(size.X - margin - 44f * s, margin, 44f * s, 44f * s);
            var width = MathF.Min(size.X - 2f * margin, 520f * s);
            // The height is what remains under the close control after two margins and 40 spare
            // units, at most 580. The card is then centred in the space between the margins.
            var height = MathF.Min(size.Y - close.Bottom - 2f * margin - 40f * s, 580f * s);
            var card = new RectF((size.X - width) / 2f, close.Bottom + margin + (size.Y - close.Bottom - 2f * margin - height) / 2f, width, height);
            var action = new RectF(card.X + card.Width * 0.16f, card.Bottom - 88f * s, card.Width * 0.68f, 58f * s);
            return new CardLayout(card, close, action);
        }
    }
}
