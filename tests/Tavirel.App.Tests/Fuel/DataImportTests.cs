/*
 * Tests DataImport on two levels: ParseCSV on plain strings, and the component in a headless host
 * that downloads from a local HTTP server. Start creates a host over the shared _root folder, so a
 * second host in the same test finds the copy the first one saved, and Download runs a host until
 * an expected log line appears. Tests of the copy follow one order: download a good sheet, dispose
 * that host, change the server's answer, start again. Each announced set of rows lands in
 * _announced, in order over all the hosts of the test.
 */
using Tavirel.App.Fuel;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Fuel;

/// <summary>The sheet's own CSV reading, and downloads against a real HTTP server on 127.0.0.1 with the copy in a temp profile.</summary>
public sealed class DataImportTests : IDisposable
{
    /// <summary>
    /// A heading and two records, so a full reading has three rows of three fields.
    /// </summary>
    private const string Sheet = "Date,Région,Département\n2026-12-24,Bretagne,Finistère\n2026-12-24,Corse,Haute-Corse\n";

    /// <summary>
    /// A new GUID for each test keeps one test's saved copy from being read by another.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tavirel-tests", Guid.NewGuid().ToString("N"));
    private readonly LocalHttpServer _server = new();
    private readonly List<HeadlessHost> _hosts = [];
    private readonly List<List<string[]>> _announced = [];

    public void Dispose()
    {
        // Several tests dispose their first host themselves, so it is disposed a second time here.
        // Hosts go before the folder is deleted, as they work in it.
        foreach (var host in _hosts)
        {
            host.Dispose();
        }

        _server.Dispose();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Expected values join fields with | and rows with a semicolon. Empty lines and a lone pair of
    /// quotes give no row, yet a last line of blanks gives a row with one empty field. Fields are
    /// trimmed, quotes may open in mid-field, a doubled quote inside quotes stands for one, and an
    /// unclosed quote takes the rest of the text, commas and line ends included.
    /// </summary>
    [Theory]
    [InlineData("a,b\r\nc,d", "a|b;c|d")]
    [InlineData("a,b\nc,d", "a|b;c|d")]
    [InlineData("a,b\n\n\nc,d\n", "a|b;c|d")]
    [InlineData("a,b\n   ", "a|b;")]
    [InlineData("a,b,", "a|b|")]
    [InlineData(",a", "|a")]
    [InlineData("a\n\"\"\nb", "a;b")]
    [InlineData("x\"y,z\"w", "xy,zw")]
    [InlineData("\"a \"\"b\"\" c\"", "a \"b\" c")]
    [InlineData("  \" padded \"  ,b", "padded|b")]
    [InlineData("a,\"open\nb,c", "a|open\nb,c")]
    [InlineData("\"a\r\nb\",c", "a\r\nb|c")]
    [InlineData("", "")]
    public void The_sheet_is_read_by_its_own_rules(string text, string expected)
    {
        var rows = DataImport.ParseCSV(text);
        Assert.Equal(expected, string.Join(";", rows.Select(r => string.Join("|", r))));
    }

    /// <summary>
    /// Opens a host on the shared profile folder and loads a scene holding one DataImport. The
    /// network is forced on or off, so the result does not depend on the machine's own connection.
    /// </summary>
    private HeadlessHost Start(string url, bool network = true)
    {
        var host = new HeadlessHost(HeadlessHost.CreateOptions(_root));
        _hosts.Add(host);
        host.Network.Override = network ? NetworkReachability.Reachable : NetworkReachability.NotReachable;
        // Subscribes before the scene loads, so that an early announcement is not missed. The
        // event is reached through the type and a handler is added on each Start; tests with two
        // hosts still expect one entry per host, so a disposed host's handler must no longer fire.
        DataImport.onDataLoaded += rows => _announced.Add(rows);
        host.LoadScene(() => new GameObject("PriceSheet").AddComponent<DataImport>().url = url);
        return host;
    }

    private static bool Logged(HeadlessHost host, string start) => host.Log.Lines.Any(l => l.Message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>
    /// Needs a host to have been started. The first host's folder serves for later hosts too,
    /// because they are all created over _root.
    /// </summary>
    private string CopyPath => Path.Combine(_hosts[0].Folders.PersistentDataPath, DataImport.LocalFileName);

    /// <summary>
    /// Log lines are the signal that a download has ended. On a timeout of 30 real seconds the
    /// failure names the line that was awaited.
    /// </summary>
    private void Download(HeadlessHost host, string until) =>
        Assert.True(host.RunUntilReal(() => Logged(host, until), TimeSpan.FromSeconds(30)), until + " never came");

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    public void A_download_is_announced_and_kept_with_its_date_line(string lineEnd)
    {
        var body = Sheet.Replace("\n", lineEnd);
        _server.Route("/sheet.csv", 200, body);
        var host = Start(_server.BaseAddress + "sheet.csv");

        Download(host, "Data saved locally.");

        Assert.Equal(["Date", "Région", "Département"], Assert.Single(_announced)[0]);
        Assert.Equal(3, _announced[0].Count);
        var saved = File.ReadAllText(CopyPath);
        // The date line, then the body exactly as received.
        Assert.Equal(body, saved[(saved.IndexOf('\n') + 1)..]);
        // The first line of the copy must be a date that the system culture can parse.
        Assert.True(DateTime.TryParse(saved[..saved.IndexOf('\n')], Application.SystemCulture, out _));
        // A leftover .tmp file would mean that the save did not clean up after itself.
        Assert.Empty(Directory.GetFiles(host.Folders.PersistentDataPath, "*.tmp"));
    }

    [Fact]
    public void A_restart_without_network_reads_the_copy()
    {
        _server.Route("/sheet.csv", 200, Sheet.Replace("\n", "\r\n"));
        Download(Start(_server.BaseAddress + "sheet.csv"), "Data saved locally.");
        _hosts[0].Dispose();

        var offline = Start(_server.BaseAddress + "sheet.csv", network: false);
        offline.Step();

        Assert.Equal(2, _announced.Count);
        Assert.Equal(_announced[0].Select(r => string.Join("|", r)), _announced[1].Select(r => string.Join("|", r)));
        // Still the one request of the first start: the offline start did not contact the server.
        Assert.Equal(1, _server.Requests);
        // The copy's text has line feeds only and no line end after its last record.
        Assert.Equal(Sheet.TrimEnd('\n'), offline.World.Roots[0].GetComponent<DataImport>()!.csvData);
    }

    [Fact]
    public void An_empty_answer_keeps_the_copy_and_announces_it()
    {
        _server.Route("/sheet.csv", 200, Sheet);
        Download(Start(_server.BaseAddress + "sheet.csv"), "Data saved locally.");
        var copy = File.ReadAllText(CopyPath);
        // Registering the same path again replaces its answer for the next start.
        _server.Route("/sheet.csv", 200, "");
        _hosts[0].Dispose();

        var host = Start(_server.BaseAddress + "sheet.csv");
        Download(host, "DataImport: the price sheet came back empty");

        Assert.Equal(copy, File.ReadAllText(CopyPath));
        // Two announcements in all, one per host; the second has the copy's three rows although
        // the answer was empty.
        Assert.Equal(2, _announced.Count);
        Assert.Equal(3, _announced[1].Count);
    }

    [Fact]
    public void An_empty_first_answer_announces_no_records_and_a_later_offline_start_says_nothing()
    {
        _server.Route("/sheet.csv", 200, "");
        Download(Start(_server.BaseAddress + "sheet.csv"), "Data saved locally.");
        // An announcement did come, and it holds no rows; that differs from no announcement at
        // all.
        Assert.Empty(Assert.Single(_announced));
        _hosts[0].Dispose();

        var offline = Start(_server.BaseAddress + "sheet.csv", network: false);
        offline.Step();

        Assert.Single(_announced);
        Assert.DoesNotContain(offline.Log.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Four ways to fail: an HTML page, a page whose first line happens to split into three fields
    /// like the real heading, a sheet with two columns, and a heading without records. Counting the
    /// commas of one line would therefore not be enough to tell a sheet.
    /// </summary>
    [Theory]
    [InlineData("<!DOCTYPE html>\n<html><head><title>Wi-Fi</title></head>\n<body>Connectez-vous, puis réessayez, merci</body></html>\n")]
    [InlineData("<meta name=viewport content=width=device-width, initial-scale=1, shrink-to-fit=no>\nx,y,z\n")]
    [InlineData("Date,Région\n2026-12-24,Bretagne\n")]
    [InlineData("Date,Région,Département\n")]
    public void An_answer_that_is_not_a_sheet_keeps_the_copy_and_says_why(string answer)
    {
        _server.Route("/sheet.csv", 200, Sheet);
        Download(Start(_server.BaseAddress + "sheet.csv"), "Data saved locally.");
        var copy = File.ReadAllText(CopyPath);
        _server.Route("/sheet.csv", 200, answer);
        _hosts[0].Dispose();

        var host = Start(_server.BaseAddress + "sheet.csv");
        // The awaited text stops at the bracket because the reason that follows varies with the
        // answer.
        Download(host, "DataImport: the answer is not a price sheet (");

        Assert.Equal(copy, File.ReadAllText(CopyPath));
        Assert.Equal(2, _announced.Count);
        Assert.Equal(_announced[0].Select(r => string.Join("|", r)), _announced[1].Select(r => string.Join("|", r)));
    }

    [Fact]
    public void A_huge_answer_is_refused_as_too_large_without_being_read_whole_and_the_copy_is_kept()
    {
        _server.Route("/sheet.csv", 200, Sheet);
        Download(Start(_server.BaseAddress + "sheet.csv"), "Data saved locally.");
        var copy = File.ReadAllText(CopyPath);
        // With no declared length, the client can learn the size only by counting while it reads.
        // The counter of sent bytes shows afterwards how far it got.
        var sent = _server.RouteStream("/sheet.csv", 512L * 1024 * 1024, (byte)'a', declareLength: false);
        _hosts[0].Dispose();

        var host = Start(_server.BaseAddress + "sheet.csv");
        Download(host, $"Error fetching Google Sheets data: the answer is larger than {DataImport.MaxSheetCharacters} characters.");

        Assert.Equal(copy, File.ReadAllText(CopyPath));
        Assert.Equal(2, _announced.Count);
        // The read stopped at the limit: the server could hand over little more than that and its sockets' buffers.
        Assert.InRange(Interlocked.Read(ref sent.Value), 0, DataImport.MaxSheetCharacters * 3L + 64L * 1024 * 1024);
    }

    /// <summary>
    /// "refused" is not a path: it selects an address on port 1, where no server is expected. Its
    /// error text is left empty because the wording of a refused connection varies by platform.
    /// </summary>
    [Theory]
    [InlineData("missing.csv", "HTTP/1.1 404")]
    [InlineData("refused", "")]
    public void A_failed_download_is_logged_and_the_copy_is_read(string path, string error)
    {
        // Writes a copy by hand where the host's profile folder will be, before the host exists.
        // Its first line is the date line, which must not turn up among the announced rows.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(_root, "data", "profiles", "test")).FullName, DataImport.LocalFileName),
            "27/12/2026 10:00:00\na,b\r\nc,d\r\n");
        var url = path == "refused" ? "http://127.0.0.1:1/sheet.csv" : _server.BaseAddress + path;
        var host = Start(url);

        Download(host, "Error fetching Google Sheets data: " + error);

        Assert.Equal("a|b;c|d", string.Join(";", Assert.Single(_announced).Select(r => string.Join("|", r))));
    }

    [Fact]
    public void A_redirect_is_followed()
    {
        _server.Route("/published.csv", 200, Sheet);
        _server.Redirect("/sheet.csv", _server.BaseAddress + "published.csv");

        Download(Start(_server.BaseAddress + "sheet.csv"), "Data saved locally.");

        // Three rows arrive only if the second address was fetched, since the first has no sheet
        // of its own.
        Assert.Equal(3, Assert.Single(_announced).Count);
    }

    [Fact]
    public void Without_a_copy_a_failure_announces_nothing()
    {
        // The profile folder is new, so there is neither an answer nor a copy to fall back on.
        var host = Start("http://127.0.0.1:1/sheet.csv");
        Download(host, "No local data found.");
        Assert.Empty(_announced);
    }

    [Fact]
    public void Without_an_address_the_shipped_sample_sheet_is_announced_and_says_why()
    {
        var host = Start(string.Empty);
        // One step is enough here, as nothing has to be downloaded.
        host.Step();

        var rows = Assert.Single(_announced);
        // Tied to the shipped sample: adding or removing a row there means changing this count.
        Assert.Equal(97, rows.Count);
        Assert.All(rows, r => Assert.Equal(5, r.Length));
        Assert.True(Logged(host, "DataImport: no price-sheet address is set"));
        Assert.Equal(0, _server.Requests);
    }
}
