namespace Tavirel.Catalogue;

/// <summary>The closed sets of labels a catalogue row may carry.</summary>
public static class CatalogueLabels
{
    public static readonly IReadOnlyList<string> Genders =
    [
        "Garçon", "Fille", "Les deux", "Garçon,Fille", "Fille,Garçon",
    ];

    public static readonly IReadOnlyList<string> Origins =
    [
        "Français", "Anglais", "Africain", "Allemand", "Arabe", "Asiatique", "Écossais",
        "Espagnol", "Européen", "Européen de l'Est", "Grec", "Italien", "Mythes et légendes",
        "Portugais", "Religieux", "Romain", "Divers",
    ];

    public static bool IsKnownGender(string? genre) => genre is not null && Genders.Contains(genre);

    public static bool IsKnownOrigin(string? label) => label is not null && Origins.Contains(label);

    /// <summary>The origin labels of an <c>origine</c> text: split at ",", each trimmed.</summary>
    public static string[] SplitOrigins(string? origine) =>
        (origine ?? "").Split(',').Select(label => label.Trim()).ToArray();
}
