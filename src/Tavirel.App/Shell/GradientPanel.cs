using Tavirel.Engine.Drawing;
using Tavirel.Engine.UI;

namespace Tavirel.App.Shell;

/// <summary>A two-colour gradient panel; it takes the pointer, so a full-screen one blocks what lies under it.</summary>
public sealed class GradientPanel : Graphic
{
    public Color From { get; set; } = Color.White;

    public Color To { get; set; } = Color.Black;

    public GradientDirection Direction { get; set; } = GradientDirection.Vertical;

    public float CornerRadius { get; set; }

    protected override void OnDraw(UIDrawContext context)
    {
        using var scope = context.Begin(context.Rect);
        if (scope.IsEmpty)
        {
            return;
        }

        context.Renderer.FillGradient(scope.Pixels, context.Faded(From * TintColor), context.Faded(To * TintColor), Direction,
            CornerRadius * scope.UniformScale);
    }
}
