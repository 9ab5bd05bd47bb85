using Tavirel.App.Catalogue;
using Tavirel.App.Cloud;
using Tavirel.Engine;

namespace Tavirel.App.Shell;

/// <summary>Builds the app's scene: the objects, their components and the references between them.</summary>
public static class TavirelScene
{
    public static void Build(AppConfig config)
    {
        var services = new GameObject("Services");
        services.AddComponent<GameManager>();

        new GameObject("LocalizationManager").AddComponent<LocalizationManager>();

        // The cloud: the machine-wide cloud file and this profile's account, then the cloud client.
        new GameObject("CloudServices").AddComponent<CloudServices>();
        new GameObject("AnonymousAuthManager").AddComponent<AnonymousAuthManager>();
        new GameObject("FirebaseManager").AddComponent<FirebaseManager>();

        var data = new GameObject("DataManager");
        var hub = data.AddComponent<DataManager>();
        hub.dbManager = data.AddComponent<dbManager>();
        hub.customPriorityList = CustomPriorityList.Load(Path.Combine(Application.AssetsPath, CustomPriorityList.DefaultFileName), EngineHost.Current.Log);

        var canvas = new GameObject("Canvas");
        var noInternetBar = new GameObject("NoInternetBar", canvas);
        noInternetBar.SetActive(false);

        var checker = new GameObject("InternetChecker").AddComponent<_InternetChecker>();
        checker.noInternetScreen = noInternetBar;
        checker.probeUrl = config.ProbeAddress;
    }
}
