using System.Numerics;

namespace Quelbrod.Engine.UI;

/// <summary>How a canvas meets a screen whose shape differs from its reference resolution.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends matching the width and matching the height by <see cref="Canvas.matchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference rectangle fits on the screen; the canvas grows in the screen's longer direction.</summary>
    Expand,
}

/// <summary>The root of a UI tree, scaled from a reference resolution to the screen.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution { get; set; } = new(1080, 1920);
    public CanvasScaleMode scaleMode { get; set; } = CanvasScaleMode.MatchWidthOrHeight;
    /// <summary>0 matches the width, 1 the height, values between blend them logarithmically.</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Canvases with a higher order are drawn later and hit first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Host.ScreenSize;
            if (scaleMode == CanvasScaleMode.Expand)
                return MathF.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y);
            float lw = MathF.Log2(screen.X / referenceResolution.X), lh = MathF.Log2(screen.Y / referenceResolution.Y);
            return MathF.Pow(2, lw + (lh - lw) * matchWidthOrHeight);
        }
    }

    /// <summary>The canvas size in canvas units (the screen divided by the scale factor).</summary>
    public Vector2 Size => Host.ScreenSize / ScaleFactor;

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    protected internal override void OnEnable() => Host.UI.Register(this);
    protected internal override void OnDisable() => Host.UI.Unregister(this);
}
