#if DEBUG
using System.Collections;
using Tavirel.App.Fuel;
using Tavirel.Engine;

namespace Tavirel;

/// <summary>
/// Development builds only, for looking at the dashboard's states in a screenshot: TAVIREL_DEV_DEMO lists steps run
/// one after another from the second second on: "pick=REGION/SUB-REGION" chooses in the pickers as the user would,
/// "trip" shows the calculator and fills it, "picker" opens the region list, "info" opens the information pop-up,
/// "share" shares a screenshot, "scroll" scrolls the prices to their end.
/// </summary>
internal sealed class DashboardDemo : Component
{
    public CarboleneScene.Handles scene = null!;
    public string steps = string.Empty;

    public static bool IsWanted(Func<string, string?> env) => env(DevelopmentDemo.DemoVariable) is { Length: > 0 };

    public static void Create(Func<string, string?> env, CarboleneScene.Handles scene)
    {
        var demo = new GameObject("DashboardDemo").AddComponent<DashboardDemo>();
        demo.scene = scene;
        demo.steps = env(DevelopmentDemo.DemoVariable) ?? string.Empty;
    }

    protected override void Start() => StartCoroutine(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(1.2f);
        foreach (var step in steps.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var (name, argument) = step.Split('=', 2) is [var n, var a] ? (n, a) : (step, string.Empty);
            switch (name)
            {
                case "pick":
                    var parts = argument.Split('/', 2);
                    Choose(scene.RegionPicker, parts[0]);
                    if (parts.Length > 1)
                    {
                        Choose(scene.SousRegionPicker, parts[1]);
                    }

                    Log.Info($"DashboardDemo: picked {argument}");
                    break;
                case "trip":
                    scene.Tabs.ActiverCalculateurTrajet();
                    var culture = Application.SystemCulture;
                    scene.Calculator.Distance.Text = 250.ToString(culture);
                    scene.Calculator.Consumption.Text = 6.5.ToString(culture);
                    scene.Calculator.FetchPrice.OnClick.Invoke();
                    break;
                case "picker":
                    scene.RegionPicker.Show();
                    break;
                case "info":
                    scene.InfoPopupOpener.OpenPopup();
                    break;
                case "share":
                    scene.ShareButton.OnClick.Invoke();
                    break;
                case "scroll":
                    scene.Prices.Scroll.VerticalNormalizedPosition = 0f;
                    break;
                default:
                    Log.Warning($"DashboardDemo: unknown step '{step}'.");
                    break;
            }

            yield return new WaitForSeconds(0.6f);
        }
    }

    private static void Choose(Tavirel.Engine.UI.Dropdown picker, string text)
    {
        for (var i = 0; i < picker.Options.Count; i++)
        {
            if (picker.Options[i] == text)
            {
                picker.Value = i;
                return;
            }
        }

        Log.Warning($"DashboardDemo: no option '{text}'.");
    }
}
#endif
