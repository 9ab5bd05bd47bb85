/*
 * Works once, when the component starts: divides the reference size by the screen size on each
 * axis and writes both factors to the assigned rectangle's local scale, so a later resize is not
 * followed.
 */
using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>Scales a rectangle once at start by the reference resolution over the screen's.</summary>
public sealed class ProportionalReduceBasedOnResolution : Component
{
    public RectTransform? prefabTransform;
    public Vector2 referenceResolution = new(1080f, 1920f);

    protected override void Start() => AdjustPrefabSize();

    private void AdjustPrefabSize()
    {
        float w = Host.Screen.Width;
        float h = Host.Screen.Height;
        Log.Info("Résolution actuelle de l'écran : " + w + "x" + h);
        // The axes are independent, so proportions can change: with the default 1080x1920
        // reference, a 2160x1920 screen gives 0.5 and 1.
        var fx = referenceResolution.X / w;
        var fy = referenceResolution.Y / h;
        Log.Info("Facteur de réduction calculé - X : " + fx + ", Y : " + fy);
        if (prefabTransform is null)
        {
            Log.Warning("ProportionalReduceBasedOnResolution: prefabTransform n'est pas assigné.");
            return;
        }

        prefabTransform.LocalScale = new Vector3(fx, fy, 1f);
        Log.Info("Échelle appliquée : " + prefabTransform.LocalScale);
    }
}
