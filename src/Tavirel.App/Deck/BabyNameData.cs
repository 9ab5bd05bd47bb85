using Tavirel.Catalogue;

namespace Tavirel.App.Deck;

/// <summary>
/// The content of one name card: the catalogue facts of one first name, with the meaning and the animal
/// picture already decided by the card options in force when its batch was loaded.
/// </summary>
[Serializable]
public sealed class BabyNameData
{
    public int NameId;
    public string Name = string.Empty;

    /// <summary>The meaning, or "" when the description option was off.</summary>
    public string Meaning = string.Empty;

    /// <summary>The whole comma-separated list of origins.</summary>
    public string Origin = string.Empty;
    public string Gender = string.Empty;

    /// <summary>The animal picture (an icon-font code point), or none when the picture option was off.</summary>
    public int? BabyAnimalSprite;

    public float Moyenne3DernieresAnnees { get; set; }

    public string PopulariteTexte { get; set; } = string.Empty;

    public int PopulariteRang { get; set; }

    public float Moyenne20DernieresAnnees { get; set; }

    public float MoyenneDepuis1980 { get; set; }

    /// <summary>One card's content from a catalogue row and the options of its batch.</summary>
    public static BabyNameData FromRow(noms_complets row, bool withMeaning, int? animalPicture) => new()
    {
        NameId = row.prenomId,
        Name = row.prenom,
        Meaning = withMeaning ? row.signifie : string.Empty,
        Origin = row.origine,
        Gender = row.genre,
        BabyAnimalSprite = animalPicture,
        Moyenne3DernieresAnnees = row.moyenne_3_dernieres_annnees,
        PopulariteTexte = row.popularite_texte,
        PopulariteRang = row.popularite_rang,
        Moyenne20DernieresAnnees = row.moyenne_20_dernieres_annnees,
        MoyenneDepuis1980 = row.moyenne_depuis_1980,
    };

    /// <summary>The card's object is named after it.</summary>
    public override string ToString() => Name;
}
