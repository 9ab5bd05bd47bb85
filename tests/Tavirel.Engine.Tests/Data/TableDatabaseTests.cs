/*
 * Checks how table files are parsed, refused and replaced, through the tables of a headless host.
 * Open reads a file at once, while LiveUpdate loads its source in the background and swaps the
 * result in during a frame. The live-update tests therefore pump the host until IsLoading is false
 * before they look at the outcome. Generation shows whether the content was replaced, and the
 * host's log holds the reasons for refusals.
 */
using Tavirel.Engine.Data;

namespace Tavirel.Engine.Tests.Data;

/// <summary>The table database on real files in a temp folder: opening, typed reads, refusals, and the live update's swap between frames.</summary>
public sealed class TableDatabaseTests : IDisposable
{
    private const string Prices = """
        { "note": "test rows", "tables": [ { "name": "Prices",
          "fields": [ { "name": "Place", "type": "text" }, { "name": "Price", "type": "decimal" } ],
          "rows": [ [ "North", 152.35 ], [ "South", 160 ] ] } ] }
        """;

    private readonly HeadlessHost _host = HeadlessHost.Create();
    /// <summary>
    /// xUnit builds a new instance for every test case, so the random name gives each case a folder
    /// of its own and parallel runs do not meet.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tavirel-tables", Guid.NewGuid().ToString("N"));

    public TableDatabaseTests() => Directory.CreateDirectory(_folder);

    /// <summary>
    /// The host is closed before the folder is deleted, as its database works on files in there.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private TableDatabase Database => _host.Tables;

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Swaps the two rows of Prices for one. The search text must match the rows in Prices
    /// character for character; otherwise Replace finds nothing and both old rows stay. The price
    /// goes in unquoted, so it has to be a JSON number such as 171.5.
    /// </summary>
    private static string OneRow(string place, string price) =>
        Prices.Replace("[ [ \"North\", 152.35 ], [ \"South\", 160 ] ]", $"[ [ \"{place}\", {price} ] ]");

    [Fact]
    public void An_opened_file_gives_named_tables_of_typed_rows()
    {
        Assert.True(Database.Open(Write("t.json", Prices)));

        var table = Database.GetTable("Prices")!;
        Assert.Equal(2, table.RowCount);
        Assert.Equal("North", table.GetRow(0).GetText("Place"));
        Assert.Equal(152.35m, table.GetRow(0).GetDecimal("Price"));
        // The file says 160 without a fraction; a decimal field takes whole numbers as well.
        Assert.Equal(160m, table.GetRow(1).GetDecimal("Price"));
        // Table names are case-sensitive, and an unknown name gives null instead of an exception.
        Assert.Null(Database.GetTable("prices"));

        // A missing field or a field of the other type is no value: TryGet says so, Get throws.
        Assert.False(table.GetRow(0).TryGetText("Price", out _));
        Assert.False(table.GetRow(0).TryGetDecimal("Nope", out _));
        Assert.Throws<KeyNotFoundException>(() => table.GetRow(0).GetText("Nope"));
        // Rows are numbered from 0, so with two rows index 2 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetRow(2));
    }

    /// <summary>
    /// The cases go from broken JSON through a wrong shape, an unknown type and a wrong value to a
    /// repeated table name. Messages count rows from 1, so "row 1" is what GetRow calls 0.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("""{ "tables": {} }""", "no \"tables\" list")]
    [InlineData("""{ "tables": [ { "name": "T", "fields": [ { "name": "A", "type": "date" } ], "rows": [] } ] }""", "not \"text\" or \"decimal\"")]
    [InlineData("""{ "tables": [ { "name": "T", "fields": [ { "name": "A", "type": "text" } ], "rows": [ [ 1 ] ] } ] }""", "row 1: the field 'A' needs a text")]
    [InlineData("""{ "tables": [ { "name": "T", "fields": [ { "name": "A", "type": "decimal" } ], "rows": [ [ 1, 2 ] ] } ] }""", "row 1: expected an array of 1 values")]
    [InlineData("""{ "tables": [ { "name": "T", "fields": [], "rows": [] }, { "name": "T", "fields": [], "rows": [] } ] }""", "listed twice")]
    public void A_bad_file_is_refused_with_where_and_changes_nothing(string text, string reason)
    {
        // A good file goes in first, so that there is something a refused file could damage. An
        // unchanged Generation together with both rows shows that nothing was replaced, not even
        // in part.
        Database.Open(Write("good.json", Prices));
        var generation = Database.Generation;

        Assert.False(Database.Open(Write("bad.json", text)));

        Assert.Equal(generation, Database.Generation);
        Assert.Equal(2, Database.GetTable("Prices")!.RowCount);
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void A_refresh_returns_at_once_and_swaps_whole_tables_between_frames()
    {
        Database.Open(Write("shipped.json", Prices));
        // Kept across the swap, to show that an update puts new table objects in place and leaves
        // the old ones as they are.
        var held = Database.GetTable("Prices")!;
        Database.LiveUpdate.DefaultSource = Write("fresh.json", OneRow("East", "171.5"));

        Database.LiveUpdate.LoadDefaultSource();

        // The caller does not wait: until a frame swaps it in, readers see the shipped rows.
        Assert.Same(held, Database.GetTable("Prices"));
        // Loading takes real time, so this waits on the real clock with a limit of 30 s, and runs
        // the frames in which the swap takes place.
        Assert.True(_host.RunUntilReal(() => !Database.LiveUpdate.IsLoading, TimeSpan.FromSeconds(30)));
        var fresh = Database.GetTable("Prices")!;
        Assert.Equal(1, fresh.RowCount);
        Assert.Equal(171.5m, fresh.GetRow(0).GetDecimal("Price"));
        // A reader that held the old table keeps reading whole, unchanged rows.
        Assert.Equal(2, held.RowCount);
        Assert.Equal("South", held.GetRow(1).GetText("Place"));
    }

    /// <summary>
    /// Three ways to fail: no such file, a file whose "tables" is not a list, and an address with a
    /// scheme that the loader does not accept.
    /// </summary>
    [Theory]
    [InlineData("missing.json")]
    [InlineData("bad.json")]
    [InlineData("ftp://127.0.0.1/t.json")]
    public void A_source_that_cannot_be_read_is_logged_and_the_tables_stay(string source)
    {
        Database.Open(Write("shipped.json", Prices));
        Write("bad.json", "{ \"tables\": 3 }");
        // Names with a scheme are passed on as they are; the others are joined to the test folder.
        // The file bad.json is written in all three cases but read in one.
        Database.LiveUpdate.DefaultSource = source.Contains("://") ? source : Path.Combine(_folder, source);
        var generation = Database.Generation;

        Database.LiveUpdate.LoadDefaultSource();

        Assert.True(_host.RunUntilReal(() => !Database.LiveUpdate.IsLoading, TimeSpan.FromSeconds(30)));
        Assert.Equal(generation, Database.Generation);
        // The wording after the prefix differs by cause, so the check stops at the prefix.
        // IsLoading must also become false after a failure, or the wait above would time out.
        Assert.Contains(_host.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Table live update:", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_source_or_when_disabled_nothing_is_loaded()
    {
        // The first call has no source and the second has one but is disabled, so each leaves its
        // own message. IsLoading is checked without running a frame: neither call may even start a
        // load.
        Database.LiveUpdate.LoadDefaultSource();
        Database.LiveUpdate.DefaultSource = Write("fresh.json", Prices);
        Database.LiveUpdate.Enabled = false;
        Database.LiveUpdate.LoadDefaultSource();

        Assert.False(Database.LiveUpdate.IsLoading);
        Assert.Null(Database.GetTable("Prices"));
        Assert.Contains(_host.Log.Lines, l => l.Message.Contains("no source is configured", StringComparison.Ordinal));
        Assert.Contains(_host.Log.Lines, l => l.Message.Contains("disabled", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both files hold a single row, so nothing here settles which load ends first, and the check
    /// has to hold for either order. If the earlier request ends last, its result must be dropped
    /// and not swapped in over the later one.
    /// </summary>
    [Fact]
    public void Of_two_refreshes_the_later_one_wins_whichever_finishes_first()
    {
        var slow = Write("slow.json", OneRow("Slow", "1"));
        var fast = Write("fast.json", OneRow("Fast", "2"));
        Database.LiveUpdate.DefaultSource = slow;
        Database.LiveUpdate.LoadDefaultSource();
        Database.LiveUpdate.DefaultSource = fast;
        Database.LiveUpdate.LoadDefaultSource();

        Assert.True(_host.RunUntilReal(() => !Database.LiveUpdate.IsLoading, TimeSpan.FromSeconds(30)));
        Assert.Equal("Fast", Database.GetTable("Prices")!.GetRow(0).GetText("Place"));
    }
}
