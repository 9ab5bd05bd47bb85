using Tavirel.Engine;
using Tavirel.Engine.Ads;

namespace Tavirel.App.Shell;

/// <summary>
/// Does what a house ad's action button says: the ad names a screen of the bottom bar ("deck", "likes",
/// "matches", "settings"), the fuel-price dashboard ("dashboard") or an http(s) address, and this opens it.
/// </summary>
public sealed class HouseAdActions : Component
{
    public const string Dashboard = "dashboard";

    public BottomNavBarManager? navBar;

    /// <summary>Opens the dashboard in a window of its own; false when it could not be started.</summary>
    public Func<bool>? openDashboard;

    protected override void OnEnable() => Host.Ads.ActionTaken += Act;

    protected override void OnDisable() => Host.Ads.ActionTaken -= Act;

    public void Act(HouseAd ad)
    {
        var opens = ad.Opens;
        if (opens.Length == 0)
        {
            return;
        }

        var entry = BottomBarIndex(opens);
        if (entry >= 0)
        {
            if (navBar is { IsDestroyed: false } bar && entry < bar.navBarButtons.Length)
            {
                bar.OnNavBarButtonClicked(entry);
            }
            else
            {
                Log.Warning($"House ad '{ad.Id}': no bar entry for the screen '{opens}'.");
            }
        }
        else if (opens == Dashboard)
        {
            var opened = openDashboard is { } open ? open() : DashboardWindow.Open(Host.Log);
            if (!opened)
            {
                Log.Warning($"House ad '{ad.Id}': the dashboard could not be opened.");
            }
        }
        else if (Uri.TryCreate(opens, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            Application.TryOpenUrl(uri.AbsoluteUri);
        }
        else
        {
            Log.Warning($"House ad '{ad.Id}' opens '{EngineLog.Escape(opens)}', which is no screen, dashboard or address.");
        }
    }

    /// <summary>The bar entry of a screen's name (its builder's entry name, in any case), or -1.</summary>
    private static int BottomBarIndex(string screen)
    {
        for (var i = 0; i < BottomBarBuilder.Entries.Count; i++)
        {
            if (string.Equals(BottomBarBuilder.Entries[i].Name, screen, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }
}
