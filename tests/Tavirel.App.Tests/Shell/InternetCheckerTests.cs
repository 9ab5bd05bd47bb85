/*
 * Drives the connectivity checker against a real local HTTP server and watches its online flag,
 * its offline screen and its log. Launch builds a scene whose checker probes one path of that
 * server, and Settle waits until the expected requests have arrived and no routine is running. The
 * tests then change the route or the address, call CheckInternet again and compare the state.
 * Routes are set up before the launch, because the checker sends its first probe by itself.
 */
using Tavirel.App.Shell;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;

namespace Tavirel.App.Tests.Shell;

public sealed class InternetCheckerTests : IDisposable
{
    private readonly LocalHttpServer _server = new();
    private readonly HeadlessHost _host = HeadlessHost.Create();
    private _InternetChecker _checker = null!;
    private GameObject _screen = null!;

    // These tests watch probes answer in real time, one before the other: the clock is never held for them.
    public InternetCheckerTests() => _host.RealWorkHold = TimeSpan.Zero;

    /// <summary>
    /// The host goes first, so the scene is gone before the server it calls.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The path carries no leading slash because BaseAddress ends in one: "probe" reaches the route
    /// "/probe".
    /// </summary>
    private void Launch(string path, bool withScreen = true, float timeout = 10f)
    {
        _host.LoadScene(() =>
        {
            _screen = new GameObject("NoInternet");
            _screen.SetActive(false);
            var go = new GameObject("InternetChecker");
            // The checker's object stays inactive until its address, screen and time-out are set,
            // so that activation starts it with these values and not with its defaults.
            go.SetActive(false);
            _checker = go.AddComponent<_InternetChecker>();
            _checker.probeUrl = _server.BaseAddress + path;
            _checker.noInternetScreen = withScreen ? _screen : null;
            _checker.probeTimeoutSeconds = timeout;
            go.SetActive(true);
        });
    }

    /// <summary>
    /// The count is the total since the server started, so a test passes 1, 2, 3 for successive
    /// probes. The request count alone is not enough: the server sees a request before the checker
    /// has handled the answer, hence the wait for the routines to end.
    /// </summary>
    private void Settle(int expectedRequests) =>
        Assert.True(_host.RunUntilReal(() => _server.Requests >= expectedRequests && _host.Routines.Count == 0, TimeSpan.FromSeconds(30)));

    [Fact]
    public void Online_launch_logs_nothing_and_shows_no_screen()
    {
        _server.Route("/probe", 200);
        Launch("probe");
        Settle(1);
        Assert.True(_checker.hasInternet);
        Assert.False(_screen.ActiveSelf);
        Assert.False(_host.Log.Contains("Connexion Internet"));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(503)]
    public void An_error_status_is_offline_once_and_a_later_success_restores(int status)
    {
        _server.Route("/probe", status);
        Launch("probe");
        Settle(1);
        Assert.False(_checker.hasInternet);
        Assert.True(_screen.ActiveSelf);

        _checker.CheckInternet();
        Settle(2);
        // Two probes have failed by now, but only the change from online to offline is logged, so
        // the count stays at one.
        Assert.Equal(1, _host.Log.Count("Connexion Internet perdue."));

        _server.Route("/probe", 200);
        _checker.CheckInternet();
        Settle(3);
        Assert.True(_checker.hasInternet);
        Assert.False(_screen.ActiveSelf);
        Assert.True(_host.Log.Contains("Connexion Internet rétablie."));
    }

    [Fact]
    public void A_refused_connection_is_offline_and_a_missing_screen_only_warns()
    {
        Launch("probe", withScreen: false);
        _checker.probeUrl = "http://127.0.0.1:1/";
        _checker.CheckInternet();
        _host.Step();
        Assert.True(_host.RunUntilReal(() => !_checker.hasInternet, TimeSpan.FromSeconds(30)));
        Assert.True(_host.Log.Contains("NoInternetScreen n'est pas assigné", LogLevel.Warning));
    }

    [Fact]
    public void A_slow_stale_failure_does_not_undo_a_newer_success()
    {
        // The older probe's failure is held back by the server until the newer one has answered.
        _server.Route("/slow", 503);
        var answerSlow = _server.Hold("/slow");
        _server.Route("/fast", 200);
        Launch("slow");
        _checker.probeUrl = _server.BaseAddress + "fast";
        _checker.CheckInternet();
        // Two probes are under way, and the held one cannot end yet. A count of one therefore
        // means that the fast probe has finished.
        Assert.True(_host.RunUntilReal(() => _host.Routines.Count == 1, TimeSpan.FromSeconds(30)));
        Assert.True(_checker.hasInternet);

        answerSlow();
        // The older probe's 503 is now released. With no routine left, its result has been
        // handled, so the asserts below would see it if it had overwritten the newer success.
        Assert.True(_host.RunUntilReal(() => _host.Routines.Count == 0, TimeSpan.FromSeconds(30)));
        Assert.True(_checker.hasInternet);
        Assert.False(_screen.ActiveSelf);
    }

    [Fact]
    public void A_probe_past_its_time_out_counts_as_offline()
    {
        _server.Route("/slow", 200, delay: TimeSpan.FromSeconds(30));
        Launch("none");
        Settle(1);
        // The short time-out and the slow address are set only after the launch probe has settled,
        // so they apply to the next one. At 0.3 s the checker gives up long before the server's 30
        // s delay ends.
        _checker.probeTimeoutSeconds = 0.3f;
        _checker.probeUrl = _server.BaseAddress + "slow";
        _checker.CheckInternet();
        Assert.True(_host.RunUntilReal(() => !_checker.hasInternet, TimeSpan.FromSeconds(30)));
    }
}
