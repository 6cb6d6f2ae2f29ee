namespace Quelbrod.Protocol.Realtime;

public enum WireValueKind
{
    Int = 1,
    Text = 2,
    Float = 3,
    Bool = 4,
}

/// <summary>
/// One remote-call argument, typed on the wire so that neither side ever casts a boxed value
/// (JSON and MessagePack box numbers differently).
/// </summary>
public readonly record struct WireValue(WireValueKind Kind, int Int, float Float, string? Text, bool Bool)
{
    public static WireValue Of(int value) => new(WireValueKind.Int, value, 0f, null, false);
    public static WireValue Of(string value) => new(WireValueKind.Text, 0, 0f, value, false);
    public static WireValue Of(float value) => new(WireValueKind.Float, 0, value, null, false);
    public static WireValue Of(bool value) => new(WireValueKind.Bool, 0, 0f, null, value);

    /// <summary>True when the fields agree with the kind: a text has its string, the others carry none.</summary>
    /// <remarks>Worked out by whoever reads the value, so it is not written on the wire.</remarks>
    [System.Text.Json.Serialization.JsonIgnore]
    public bool IsWellFormed => Kind switch
    {
        WireValueKind.Int => Text is null,
        WireValueKind.Text => Text is not null,
        WireValueKind.Float => Text is null && float.IsFinite(Float),
        WireValueKind.Bool => Text is null,
        _ => false,
    };

    public override string ToString() => Kind switch
    {
        WireValueKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        WireValueKind.Text => $"\"{Text}\"",
        WireValueKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        WireValueKind.Bool => Bool ? "true" : "false",
        _ => $"?{(int)Kind}",
    };
}
