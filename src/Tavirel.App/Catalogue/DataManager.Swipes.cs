using Tavirel.App.Cloud;
using Tavirel.Catalogue;
using Tavirel.Engine;

namespace Tavirel.App.Catalogue;

public sealed partial class DataManager
{
    /// <summary>The last year of the popularity series (scene setting, "Paramètres de popularité").</summary>
    public int DerniereAnnee = 2023;

    private Dictionary<int, noms_complets> prenomsCache = new();

    /// <summary>Records one swipe; a like goes to the cloud when a user is known, a pass to the passes file at once.</summary>
    public void SaveUserChoice(int nameId, bool liked)
    {
        swipedNameIds.Add(nameId);
        if (!liked)
        {
            rejectedNameIds.Add(nameId);
            SaveNotLikedNameIdsToJSON();
            return;
        }

        likedNameIds.Add(nameId);
        if (FirebaseManager.Instance is { } firebase && !string.IsNullOrEmpty(currentUserId))
        {
            firebase.SaveUserChoice(currentUserId, nameId);
        }
    }

    /// <summary>
    /// Empties the likes here and, with a user, in the cloud with their matches; swiped names stay out
    /// of batches. When the cloud keeps some, they are read back so both sides agree again.
    /// </summary>
    public void ClearLikes()
    {
        likedNameIds.Clear();
        if (FirebaseManager.Instance is { } firebase && !string.IsNullOrEmpty(currentUserId))
        {
            var userId = currentUserId;
            firebase.ClearUserLikes(userId, cleared =>
            {
                if (!cleared && !IsDestroyed)
                {
                    firebase.GetLikedNames(userId, likes =>
                    {
                        if (likes is not null && !IsDestroyed)
                        {
                            likedNameIds = new HashSet<int>(likes.Select(l => l.NameId));
                        }
                    });
                }
            });
        }
    }

    /// <summary>Forgets the passes and the swiped names, and deletes the passes file.</summary>
    public void ClearUnlikes()
    {
        swipedNameIds.Clear();
        rejectedNameIds.Clear();
        Passes.Delete();
    }

    public void ResetSwipedNames() => swipedNameIds.Clear();

    /// <summary>Holds every catalogue row by id, so look-ups cost no database access.</summary>
    public void LoadPrenomsCache()
    {
        if (dbManager is null)
        {
            Log.Error("DataManager: dbManager n'est pas assigné.");
            return;
        }

        var cache = new Dictionary<int, noms_complets>();
        foreach (var row in dbManager.AllRows())
        {
            cache.TryAdd(row.prenomId, row);
        }

        prenomsCache = cache;
    }

    /// <summary>The row from the cache, else from a scan of the table (then cached); null when the catalogue lacks it.</summary>
    public noms_complets? GetPrenomById(int id)
    {
        if (prenomsCache.TryGetValue(id, out var cached))
        {
            return cached;
        }

        var row = dbManager?.AllRows().FirstOrDefault(r => r.prenomId == id);
        if (row is not null)
        {
            prenomsCache[id] = row;
        }

        return row;
    }

    /// <summary>Twenty years up to <see cref="DerniereAnnee"/>, ascending; a year outside the catalogue's counts is 0.</summary>
    public Dictionary<int, int> GetPopularityData(int prenomId)
    {
        var data = new Dictionary<int, int>();
        var row = GetPrenomById(prenomId);
        if (row is null)
        {
            return data;
        }

        for (var year = DerniereAnnee - 19; year <= DerniereAnnee; year++)
        {
            data[year] = row.YearCounts.TryGetValue(year, out var count) ? count : 0;
        }

        return data;
    }

    /// <summary>The catalogue rows of the swiped names; the ids are bound, one "?" each.</summary>
    public List<noms_complets> GetSwipedNamesFromDatabase()
    {
        if (swipedNameIds.Count == 0)
        {
            return new List<noms_complets>();
        }

        if (dbManager is null)
        {
            Log.Error("DataManager: dbManager n'est pas assigné.");
            return new List<noms_complets>();
        }

        var ids = swipedNameIds.Cast<object?>().ToArray();
        var sql = "SELECT * FROM noms_complets WHERE prenomId IN (" + string.Join(",", Enumerable.Repeat("?", ids.Length)) + ")";
        return dbManager.Query(sql, ids);
    }

    public List<int> GetLikedNameIds() => new(likedNameIds);

    public List<int> GetMatchedNameIds() => new(matchedNameIds);
}
