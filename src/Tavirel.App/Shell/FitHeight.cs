using System.Numerics;
using Tavirel.Engine;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>Scales its object down, never up, so content of a fixed height fits its parent's height.</summary>
public sealed class FitHeight : Component
{
    public float contentHeight = 1f;

    protected override void LateUpdate()
    {
        var parent = RectTransform.Of(GameObject).Parent;
        if (parent is null || contentHeight <= 0f)
        {
            return;
        }

        var scale = Math.Clamp(parent.Rect.Height / contentHeight, 0.01f, 1f);
        var rt = RectTransform.Of(GameObject);
        if (Math.Abs(rt.LocalScale.X - scale) > 0.0001f)
        {
            rt.LocalScale = new Vector3(scale, scale, 1f);
        }
    }
}
