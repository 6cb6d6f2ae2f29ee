using Quelbrod.Protocol.CrossPromotion;
using Quelbrod.Server.Ads;

namespace Quelbrod.Server.CrossPromotion;

/// <summary>The maker's other apps, each with a clip drawn by the house ads' painter.</summary>
internal static class PromotedApps
{
    public sealed record App(string Id, string Name, string BuildId, string UrlScheme, bool Ios, bool Android, uint Top, uint Bottom,
        Action<AdCanvas, float> Draw);

    public static readonly App[] All =
    [
        new("tiny-garden", "Tiny Garden", "com.zentrovi.tinygarden", "zentrovi.a07", true, true, 0x6CC46AFF, 0x1E5B3AFF, HouseAds.DrawGarden),
        new("fox-dash", "Fox Dash", "com.zentrovi.foxdash", "zentrovi.a12", true, false, 0x1F6F8BFF, 0x0B2540FF, HouseAds.DrawFox),
        new("dice-tower", "Dice Tower", "com.zentrovi.dicetower", "zentrovi.a31", true, true, 0x3A1C78FF, 0x12082EFF, HouseAds.DrawGoldenDice),
    ];

    public static App? Find(string id) => All.FirstOrDefault(a => a.Id == id);

    /// <summary>The list an app is shown, with links under <paramref name="baseUrl"/>.</summary>
    public static CrossPromotionViewModel[] ListFor(string baseUrl) =>
        All.Select((a, i) => new CrossPromotionViewModel(i, a.Id, a.Name, a.BuildId, a.UrlScheme,
            $"{baseUrl}/v1/Crosspromotion/page/{a.Id}?device=ios", $"{baseUrl}/v1/Crosspromotion/page/{a.Id}?device=android",
            a.Ios, a.Android, $"{baseUrl}/v1/Crosspromotion/video/{a.Id}.mp4")).ToArray();

    /// <summary>Frame <paramref name="i"/> of <paramref name="count"/> of an app's clip.</summary>
    public static AdCanvas Frame(App app, int i, int count, int width, int height)
    {
        var c = new AdCanvas(width, height);
        Paint(c, app, i, count);
        return c;
    }

    /// <summary>Paints frame <paramref name="i"/> of <paramref name="count"/> over the whole of <paramref name="c"/>.</summary>
    public static void Paint(AdCanvas c, App app, int i, int count)
    {
        c.Gradient(app.Top, app.Bottom);
        float t = (float)i / count;
        app.Draw(c, t);
        // A shine sweeps across once a loop, so every frame of the clip moves.
        c.Rect(c.Width * (-0.3f + 1.6f * t), c.Height / 2f, c.Width * 0.16f, c.Height * 2f, 0xFFFFFF30, 0, 0.45f);
    }
}
