using Tavirel.App.Shell;
using Tavirel.App.Tests.Support;
using Tavirel.Engine;
using Tavirel.TestSupport;

namespace Tavirel.App.Tests.Screens;

/// <summary>One phone running the app's whole scene on the shipped assets.</summary>
internal sealed class AppPhone(HeadlessHost host, TavirelScene.Handles scene) : IDisposable
{
    public HeadlessHost Host { get; } = host;

    public TavirelScene.Handles Scene { get; } = scene;

    public string UserId => Get(() => Tavirel.App.Cloud.AnonymousAuthManager.Instance!.FirebaseUser!.UserId);

    public void Do(Action action) => Host.Do(action);

    public T Get<T>(Func<T> read) => Host.Get(read);

    public bool Logged(string text, LogLevel? level = null) => Host.Log.Contains(text, level);

    public int LogCount(string text, LogLevel? level = null) => Host.Log.Count(text, level);

    /// <summary>Selects a screen of the bar as a click on its entry does.</summary>
    public void Select(int entry) => Host.Input.Click(Scene.NavBar.navBarButtons[entry].button!.GameObject);

    public bool Disposed { get; private set; }

    /// <summary>Where the start-up stands and the phone's log, for the message of a wait that gave up.</summary>
    public string StartupReport() => Get(() =>
        $"bar warmed up: {Scene.NavBar.IsWarmedUp}, settings started: {Scene.SettingsView.IsStarted}, "
        + $"loading shown: {LoadingManager.Instance?.IsShown}, game time: {Time.GameTime:0.00} s, log:"
        + Environment.NewLine + string.Join(Environment.NewLine, Host.Log.Lines));

    public void Dispose()
    {
        if (!Disposed)
        {
            Disposed = true;
            Host.Dispose();
        }
    }
}

/// <summary>Phones on one temp root: they share one cloud file, as two windows with two profiles do.</summary>
internal sealed class AppWorld : IDisposable
{
    private readonly List<AppPhone> _phones = [];

    private readonly TempFolder _root = new("tavirel-tests-");

    public string Root => _root.Path;

    /// <summary>A remote configuration file in the temp root holding <paramref name="json"/>.</summary>
    public string RemoteConfigFile(string json, string name = "remote.json")
    {
        var path = Path.Combine(Root, name);
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Builds a phone; <paramref name="beforeFirstFrame"/> runs after the creations. With
    /// <paramref name="settle"/>, frames run until the start-up is over: the bar warmed up, the
    /// settings started, the loading screen gone. With <paramref name="firstLaunch"/> the tutorial
    /// shows instead of the main screens (start it without settling). With <paramref name="cloudAddress"/>
    /// the phone uses that cloud server instead of the file.
    /// </summary>
    public AppPhone Start(string profile, string? remoteConfig = null, Action<TavirelScene.Handles>? beforeFirstFrame = null, bool settle = true, bool firstLaunch = false,
        string? culture = null, AdConfig? ads = null, Uri? cloudAddress = null)
    {
        var host = new HeadlessHost(HeadlessHost.CreateOptions(Root, profile, culture: culture is null ? null : System.Globalization.CultureInfo.GetCultureInfo(culture)));
        host.Screen.SetSize(1080, 1920);
        // Phones past their first launch (the main screens, not the tutorial), without ads unless given.
        if (!firstLaunch)
        {
            host.Settings.SetInt(TutorialManager.TutorialCompletedKey, 1);
        }

        TavirelScene.Handles scene = null!;
        host.LoadScene(() =>
        {
            scene = TavirelScene.Build(new AppConfig
            {
                ProbeAddress = "http://127.0.0.1:1/",
                RemoteConfigSource = remoteConfig ?? "RemoteConfig.json",
                Ads = ads ?? new AdConfig { Enabled = false },
                CloudAddress = cloudAddress?.ToString() ?? string.Empty,
            });
        });
        var phone = new AppPhone(host, scene);
        if (beforeFirstFrame is not null)
        {
            phone.Do(() => beforeFirstFrame(scene));
        }

        _phones.Add(phone);
        if (settle)
        {
            // The deck is built at the first likes snapshot; a late build shows the loading screen again.
            Assert.True(RunUntil(() => phone.Scene.NavBar.IsWarmedUp && phone.Scene.SettingsView.IsStarted
                && phone.Get(() => phone.Scene.Deck.TopCard) is not null
                && !phone.Get(() => LoadingManager.Instance!.IsShown)), $"{profile} did not finish its start-up ({phone.StartupReport()}).");
        }

        return phone;
    }

    /// <summary>
    /// Frames on every running phone, in turn, until the condition holds; false once both the frame
    /// limit and 20 s of real time have passed (cloud answers take real time on a busy machine).
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 900)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(20); i++)
        {
            if (condition())
            {
                return true;
            }

            Frames(1);
        }

        return condition();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            foreach (var phone in _phones.Where(p => !p.Disposed))
            {
                phone.Host.Step();
            }
        }
    }

    /// <summary>Pairs two phones through the invitation link, as opening it would.</summary>
    public void Pair(AppPhone inviter, AppPhone acceptor)
    {
        acceptor.Do(() => acceptor.Scene.PartnerManager.AcceptInvitation(inviter.UserId));
        Assert.True(RunUntil(() => inviter.Scene.PartnerManager.HasPartner && acceptor.Scene.PartnerManager.HasPartner), "The phones did not pair.");
    }

    /// <summary>A like as a right swipe records it, with the match check.</summary>
    public void Like(AppPhone phone, int nameId)
    {
        phone.Do(() =>
        {
            phone.Scene.DataManager.SaveUserChoice(nameId, liked: true);
            Tavirel.App.Cloud.FirebaseManager.Instance!.CheckForMatch(phone.UserId, nameId, _ => { });
        });
        Frames(20);
    }

    public void Dispose()
    {
        foreach (var phone in _phones)
        {
            phone.Dispose();
        }

        // A file still held leaves the folder for the system's temp cleaning.
        _root.Dispose();
    }
}
