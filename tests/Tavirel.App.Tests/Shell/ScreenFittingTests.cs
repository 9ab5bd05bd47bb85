/*
 * Checks the parts that fit the app to its window: the colour conversion and window title, the
 * offsets for an unsafe top edge, and the scaling for other resolutions. Build makes a canvas with
 * a header and a banner on a simulated screen with a top inset. The tests then change the inset,
 * step a frame and expect positions and sizes to be worked out afresh. The reduction test sets its
 * own screen size and scene.
 */
using System.Numerics;
using Tavirel.App.Shell;
using Tavirel.Engine;
using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Tests.Shell;

public sealed class ScreenFittingTests : IDisposable
{
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The bytes run alpha, red, green, blue, and channels are held between 0 and 1 first: red 2
    /// gives FF, green -1 gives 00, and 0.5 gives 80. The unchecked casts are needed because values
    /// from 0x80000000 up do not fit a positive int.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, unchecked((int)0xFF000000))]
    [InlineData(1f, 0.5f, 0f, 1f, unchecked((int)0xFFFF8000))]
    [InlineData(2f, -1f, 0.5f, 0f, 0x00FF0080)]
    public void ToARGB_table(float r, float g, float b, float a, int expected) =>
        Assert.Equal(expected, SetStatusBarV2.ToARGB(new Color(r, g, b, a)));

    [Fact]
    public void The_window_takes_the_product_name_and_a_missing_icon_is_only_skipped()
    {
        SetStatusBarV2 bar = null!;
        _host.LoadScene(() =>
        {
            bar = new GameObject("StatusBar").AddComponent<SetStatusBarV2>();
            bar.iconFile = "missing.png";
        });
        _host.StepFrames(2);
        var window = (RecordingWindowBridge)_host.Window;
        Assert.Equal("Tavirel", window.Title);
        // The icon file does not exist, so no path reaches the window, yet the title above is
        // still set.
        Assert.Null(window.IconPath);
        Assert.False(window.Undecorated);
        Assert.True(_host.Log.Contains("couleur de la tâche 0xFF000000"));
    }

    /// <summary>
    /// The returned Scaler is null when no scaler is asked for, so only callers that pass true may
    /// use it.
    /// </summary>
    private (RectTransform Offset, RectTransform Banner, CanvasScaler Scaler) Build(bool scaler, float scaleFactor = 1f)
    {
        RectTransform offset = null!;
        RectTransform banner = null!;
        CanvasScaler canvasScaler = null!;
        _host.Screen.SetSize(1080, 2400);
        // The second value is the top inset, here 80 pixels.
        _host.Screen.SimulatedInsets = (0, 80, 0, 0);
        _host.LoadScene(() =>
        {
            var canvas = RectTransform.Create("Canvas");
            canvas.GameObject.AddComponent<Canvas>();
            if (scaler)
            {
                canvasScaler = canvas.GameObject.AddComponent<CanvasScaler>();
                canvasScaler.ScaleFactor = scaleFactor;
            }

            offset = RectTransform.Create("Header", canvas.GameObject);
            offset.AnchoredPosition = new Vector2(12, 0);
            offset.GameObject.AddComponent<SafeAreaOffset>().additionalTopMargin = 10;
            banner = RectTransform.Create("Banner", canvas.GameObject);
            banner.SizeDelta = new Vector2(500, 50);
            banner.GameObject.AddComponent<DynamicBannerHeight>();
        });
        _host.Step();
        return (offset, banner, canvasScaler);
    }

    [Fact]
    public void The_unsafe_top_moves_the_header_and_grows_the_banner()
    {
        var (offset, banner, _) = Build(scaler: false);
        // The header moves down by inset plus margin, 80 + 10 = 90, and keeps its own x of 12.
        Assert.Equal(new Vector2(12, -90), offset.AnchoredPosition);
        // The height is 200 plus the inset, 200 + 80 = 280, and replaces the 50 set in Build,
        // while the width stays. With an inset of 120 it becomes 320.
        Assert.Equal(new Vector2(500, 280), banner.SizeDelta);

        _host.Screen.SimulatedInsets = (0, 120, 0, 0);
        _host.Step();
        Assert.Equal(-130, offset.AnchoredPosition.Y);
        Assert.Equal(320, banner.SizeDelta.Y);
    }

    [Fact]
    public void A_scaler_factor_divides_inset_and_margin_every_time()
    {
        var (offset, _, _) = Build(scaler: true, scaleFactor: 2f);
        // Inset and margin are both divided by the factor: (80 + 10) / 2 = 45.
        Assert.Equal(-45, offset.AnchoredPosition.Y);
        // The inset goes to 60 and back to 80. The offset must return to exactly -45, which it
        // would not if new offsets were added to old ones or the division were applied only the
        // first time.
        _host.Screen.SimulatedInsets = (0, 60, 0, 0);
        _host.Step();
        _host.Screen.SimulatedInsets = (0, 80, 0, 0);
        _host.Step();
        Assert.Equal(-45, offset.AnchoredPosition.Y);
    }

    /// <summary>
    /// The factors are 1080 / width and 1920 / height, taken separately: 1080 / 1440 = 0.75, and
    /// 1920 / 2400 = 0.8 while the width's factor stays 1.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1f, 1f)]
    [InlineData(1440, 2560, 0.75f, 0.75f)]
    [InlineData(1080, 2400, 1f, 0.8f)]
    public void Proportional_reduction(int w, int h, float fx, float fy)
    {
        _host.Screen.SetSize(w, h);
        RectTransform target = null!;
        _host.LoadScene(() =>
        {
            target = RectTransform.Create("Prefab");
            new GameObject("Reducer").AddComponent<ProportionalReduceBasedOnResolution>().prefabTransform = target;
        });
        _host.Step();
        // Depth is not reduced, so z stays 1.
        Assert.Equal(new Vector3(fx, fy, 1f), target.LocalScale);
    }
}
