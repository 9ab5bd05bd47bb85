using System.Globalization;
using Tavirel.Engine.Drawing;

namespace Tavirel.Engine.Tests.Drawing;

public class RichTextTests
{
    // Each span as text{b,#RRGGBB,N%}, only the parts that differ from plain; spans joined by " | ".
    private static string Describe(IEnumerable<TextSpan> spans) => string.Join(" | ", spans.Select(s =>
    {
        var parts = new List<string>();
        if (s.Style.Bold) parts.Add("b");
        if (s.Style.Color is { } c) parts.Add(c.ToHex());
        if (s.Style.SizeScale != 1f) parts.Add((s.Style.SizeScale * 100f).ToString(CultureInfo.InvariantCulture) + "%");
        return parts.Count == 0 ? s.Text : $"{s.Text}{{{string.Join(",", parts)}}}";
    }));

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>Signifie :</b> Dieu", "Signifie :{b} |  Dieu")]
    [InlineData("12,5 <size=50%>$</size>", "12,5  | ${50%}")]
    [InlineData("<size=62.5%>x</size>", "x{62.5%}")]
    [InlineData("<color=#FF6B6B>Zoé</color>", "Zoé{#FF6B6B}")]
    [InlineData("<color=#7D40FF80>a</color>", "a{#7D40FF80}")]
    [InlineData("<B>upper</B>", "upper{b}")]
    // Nesting: styles combine, a closing tag ends the innermost of its kind.
    [InlineData("<b>a<color=#FF0000>b<size=50%>c</size>d</color>e</b>f", "a{b} | b{b,#FF0000} | c{b,#FF0000,50%} | d{b,#FF0000} | e{b} | f")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>", "a{#FF0000} | b{#00FF00} | c{#FF0000}")]
    [InlineData("<b><b>a</b>b</b>c", "ab{b} | c")]
    // Sizes are relative to the label's size, not to the enclosing tag.
    [InlineData("<size=50%><size=200%>a</size></size>", "a{200%}")]
    // A tag left open runs to the end.
    [InlineData("<b>open", "open{b}")]
    // Adjacent spans in the same style merge; empty tag pairs leave nothing.
    [InlineData("<b></b>a<b>b</b><b>c</b>", "a | bc{b}")]
    public void Parses_tags_into_styled_spans(string markup, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(markup)));

    [Theory]
    [InlineData("<i>x</i>")]              // unknown tag
    [InlineData("a < b > c")]             // comparison, not a tag
    [InlineData("</b>x")]                 // closing with nothing open
    [InlineData("x</color>")]
    [InlineData("<color=red>x")]          // named colours are not supported
    [InlineData("<color=#FF00>x")]        // wrong length
    [InlineData("<color=FF0000>x")]       // no '#'
    [InlineData("<size=50>x")]            // no percent sign
    [InlineData("<size=%>x")]
    [InlineData("<size=-50%>x")]
    [InlineData("<size=0%>x")]
    [InlineData("<size=1e2%>x")]
    [InlineData("<size=5000%>x")]
    [InlineData("<size= 50%>x")]
    [InlineData("<b")]                    // never closed
    [InlineData("<")]
    [InlineData("<>")]
    public void Shows_unknown_and_malformed_tags_literally(string markup)
    {
        var spans = RichText.Parse(markup);
        Assert.Equal(markup, string.Concat(spans.Select(s => s.Text)));
        Assert.All(spans, s => Assert.Equal(TextStyle.Plain, s.Style));
    }

    [Fact]
    public void A_stray_angle_bracket_does_not_swallow_a_following_tag()
    {
        Assert.Equal("3 < 4 | ok{b}", Describe(RichText.Parse("3 < 4<b>ok</b>")));
    }

    [Theory]
    [InlineData("<b>x</b>")]
    [InlineData("<color=#FF0000>rouge</color> <size=50%>petit</size>")]
    [InlineData("a<\u2060b>")]            // the escape mark itself typed by the user
    [InlineData("<<b>>")]
    [InlineData("plain é « » ’")]
    [InlineData("")]
    public void Escaped_user_text_shows_literally(string userText)
    {
        var escaped = RichText.Escape(userText);
        var spans = RichText.Parse(escaped);
        Assert.Equal(userText, string.Concat(spans.Select(s => s.Text)));
        Assert.All(spans, s => Assert.Equal(TextStyle.Plain, s.Style));
    }

    [Fact]
    public void Escaped_text_inside_markup_keeps_the_surrounding_tags()
    {
        var markup = "<b>Signifie :</b> " + RichText.Escape("<b>x</b> & <color=#FF0000>y");
        Assert.Equal("Signifie :{b} |  <b>x</b> & <color=#FF0000>y", Describe(RichText.Parse(markup)));
        Assert.Equal("Signifie : <b>x</b> & <color=#FF0000>y", RichText.ToPlainText(markup));
    }
}
