using System.Globalization;
using Tavirel.App.Cloud;
using Tavirel.Cloud.Store;
using Tavirel.Engine;

namespace Tavirel.App.Screens;

/// <summary>
/// What the user has been told of: the time of the newest match announced, kept in the profile's
/// settings, so that a start (or another snapshot of the same matches) announces only what came since.
/// </summary>
public static class AnnouncedMatches
{
    public const string LastAnnouncedMatchTimeKey = "LastAnnouncedMatchTime";

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    /// <summary>
    /// True when the records hold a name not announced yet: a record newer than the remembered time
    /// whose name has no older record (a name matched in both directions is one match). Remembers the
    /// newest time of the records either way.
    /// </summary>
    public static bool TakeNews(IReadOnlyCollection<FirebaseManager.MatchedNameData> matches)
    {
        var last = Read();
        var timed = matches.Where(m => m.Timestamp is not null).ToList();
        var told = timed.Where(m => last is { } l && m.Timestamp!.Value <= l).Select(m => m.NameId).ToHashSet();
        var news = timed.Any(m => !told.Contains(m.NameId));
        if (timed.Count > 0)
        {
            var newest = timed.Max(m => m.Timestamp!.Value);
            if (last is null || newest > last.Value)
            {
                Settings.SetString(LastAnnouncedMatchTimeKey, newest.ToString());
                Settings.Save();
            }
        }

        return news;
    }

    /// <summary>The remembered time; none when absent or unreadable (then every match is news once).</summary>
    private static Timestamp? Read()
    {
        var text = Settings.GetString(LastAnnouncedMatchTimeKey, string.Empty);
        var dot = text.IndexOf('.');
        if (dot < 0 || !text.EndsWith('Z')
            || !DateTime.TryParseExact(text[..dot], TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var seconds)
            || !int.TryParse(text.AsSpan(dot + 1, text.Length - dot - 2), NumberStyles.None, CultureInfo.InvariantCulture, out var nanoseconds)
            || nanoseconds > 999_999_999)
        {
            return null;
        }

        var whole = Timestamp.FromDateTime(seconds);
        return new Timestamp(whole.Seconds, nanoseconds);
    }
}
