using System.Globalization;
using System.Text;

namespace Tavirel.CatalogueBuilder;

/// <summary>Keys for comparing first names across sources that differ in case and accents.</summary>
public static class NameKey
{
    /// <summary>Lower case without accents: "Zoé" and "ZOE" give the same key.</summary>
    public static string Fold(string name)
    {
        string decomposed = name.Trim().Normalize(NormalizationForm.FormD);
        var key = new StringBuilder(decomposed.Length);
        foreach (char c in decomposed)
        {
            switch (CharUnicodeInfo.GetUnicodeCategory(c))
            {
                case UnicodeCategory.NonSpacingMark:
                case UnicodeCategory.SpacingCombiningMark:
                case UnicodeCategory.EnclosingMark:
                    continue;
            }
            switch (char.ToLowerInvariant(c))
            {
                case 'œ': key.Append("oe"); break;
                case 'æ': key.Append("ae"); break;
                case 'ß': key.Append("ss"); break;
                case var lower: key.Append(lower); break;
            }
        }
        return key.ToString();
    }

    /// <summary>
    /// The folded name with letters only: the US files drop hyphens and apostrophes
    /// ("Marie-Claire" is listed as "Marieclaire").
    /// </summary>
    public static string Match(string name)
    {
        bool plain = true;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterLower(c)) { plain = false; break; }
        }
        if (plain)
            return name;

        string folded = Fold(name);
        var key = new StringBuilder(folded.Length);
        foreach (char c in folded)
        {
            if (char.IsLetter(c))
                key.Append(c);
        }
        return key.ToString();
    }
}
