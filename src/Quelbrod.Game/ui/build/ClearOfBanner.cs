using Quelbrod.Game.Ads;

namespace Quelbrod.Game.Ui.Build;

/// <summary>
/// Keeps a page's portrait column out from under the ad banner along the window's bottom. Where the window has
/// room to spare below the column nothing changes; otherwise the column keeps its top and shrinks just enough
/// to end where the banner begins, so every button on it stays whole and tappable.
/// </summary>
internal sealed class ClearOfBanner : Behaviour
{
    RectTransform column = null!;
    (Vector2 canvas, float banner) laidOut = (new Vector2(-1), -1);

    protected override void Awake()
    {
        column = GameObject.GetRequired<RectTransform>();
        // Hung from its top, so shrinking never moves what sits above the column.
        column.Place(Kit.Center, Kit.Design, new Vector2(0, Kit.Design.Y / 2), Kit.Top);
    }

    protected override void LateUpdate()
    {
        if (column.Canvas is not { } canvas) return;
        var now = (canvas.Size, AdViews.CoveredHeight);
        if (now == laidOut) return;
        laidOut = now;
        column.Transform.LocalScale = Vector3.One * Scale(canvas.Size.Y, now.CoveredHeight);
    }

    /// <summary>The column's scale in a canvas this high with the banner taking this much of its bottom.</summary>
    internal static float Scale(float canvasHeight, float banner)
    {
        float top = (canvasHeight + Kit.Design.Y) / 2;
        return MathF.Min(1f, (top - banner) / Kit.Design.Y);
    }
}
