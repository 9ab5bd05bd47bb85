using System.Text.RegularExpressions;

namespace Tavirel.App.Catalogue;

/// <summary>French typography for catalogue texts laid out on screen.</summary>
public static partial class FrenchText
{
    private const string NoBreakSpace = "\u00A0";

    /// <summary>
    /// Turns the spaces inside « » and before : ; ! ? into no-break spaces, so that a wrapped line never
    /// leaves a quote mark or a sign alone at a line's end or start.
    /// </summary>
    public static string KeepSignsWithWords(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        text = AfterOpeningQuote().Replace(text, "«" + NoBreakSpace);
        return BeforeClosingSign().Replace(text, NoBreakSpace + "$1");
    }

    [GeneratedRegex("« +")]
    private static partial Regex AfterOpeningQuote();

    [GeneratedRegex(" +([»:;!?])")]
    private static partial Regex BeforeClosingSign();
}
