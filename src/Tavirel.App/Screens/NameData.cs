using Tavirel.Catalogue;

namespace Tavirel.App.Screens;

/// <summary>One row of the likes and matches lists.</summary>
public sealed class NameData
{
    public noms_complets prenom = null!;
}
