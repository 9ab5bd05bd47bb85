namespace Tavirel.App.Shell;

/// <summary>
/// The creation and first-frame order the app relies on, in one place: the global settings
/// before everything that reads them at creation, the cloud connection before sign-in, sign-in
/// before the cloud client, the loading screen's first frame before the navigation bar's.
/// </summary>
public static class ExecutionOrders
{
    public const int GameManager = -1000;
    public const int Localization = -950;
    public const int CloudServices = -920;
    public const int AnonymousAuth = -900;
    public const int Cloud = -800;
    public const int Partners = -780;
    public const int InternetChecker = -750;
    public const int LoadingManager = -700;
    // Its first frame before the bar hides its screen, so it follows the matches from the first snapshot.
    public const int MatchesScreen = -650;
    public const int NavigationBar = -600;
    public const int Ads = -500;

    // Before the snap scrolling of its pages, which counts them on the list.
    public const int Tutorial = -400;
    public const int ReviewPrompt = -500;

    /// <summary>The dashboard's region pickers fill before the price readers first read them.</summary>
    public const int RegionPickers = -400;
}
