using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quelbrod.Game.CrossPromo;

/// <summary>One of the maker's other apps, as the cross-promotion backend lists it; members matched by name.</summary>
public sealed class CrossPromotionViewModel
{
    public int index { get; set; }
    public string id { get; set; } = "";
    public string name { get; set; } = "";
    public string buildId { get; set; } = "";
    public string urlScheme { get; set; } = "";
    public string iosUrl { get; set; } = "";
    public string androidUrl { get; set; } = "";
    public bool ios { get; set; }
    public bool android { get; set; }
    public string videoUrl { get; set; } = "";

    static readonly JsonSerializerOptions Json = new() { NumberHandling = JsonNumberHandling.Strict };

    sealed class Wrapper
    {
        public List<CrossPromotionViewModel>? array { get; set; }
    }

    /// <summary>Reads the backend's array the way the game reads every JSON array: wrapped as the member "array" of an object.</summary>
    /// <exception cref="JsonException">The text is not an array of promotions.</exception>
    public static List<CrossPromotionViewModel> ParseList(string jsonArray) =>
        JsonSerializer.Deserialize<Wrapper>("{ \"array\": " + jsonArray + "}", Json)?.array ?? throw new JsonException("no array");
}

/// <summary>An impression or click report; its members go out in this order.</summary>
public sealed record UpdateAnalyticsViewModel(string sourceAppId, string crossPromotionId, string device)
{
    static readonly JsonSerializerOptions Pretty = new() { WriteIndented = true };

    /// <summary>The report body: one member per line, indented.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, Pretty);
}
