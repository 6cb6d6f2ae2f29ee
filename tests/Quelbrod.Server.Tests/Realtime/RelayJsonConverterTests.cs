/*
 * Serializes each sample message with the hub's stock JSON options and with the same options plus
 * the relay's converters, and requires identical text. Each of the two texts is then read back by
 * both sets of options, and the results are compared through Canonical, which turns a value into
 * its stock JSON. A second test feeds in hand-written JSON that neither side would write, to
 * compare how leniently the two read. Stock and Relay are shared by the tests and must differ only
 * in the converters.
 */
using System.Text.Json;
using Microsoft.AspNetCore.SignalR;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Realtime;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>
/// The relay's hand-written JSON must be the same JSON as the hub's default serializer writes and reads, which
/// the game's client uses: each message written either way reads back either way as the same value, in the
/// same bytes.
/// </summary>
public sealed class RelayJsonConverterTests
{
    private static readonly JsonSerializerOptions Stock = new JsonHubProtocolOptions().PayloadSerializerOptions;
    private static readonly JsonSerializerOptions Relay = WithConverters();

    private static JsonSerializerOptions WithConverters()
    {
        // A separate options object is needed: adding the converters to the one in Stock would
        // leave the tests comparing the converters with themselves.
        var options = new JsonHubProtocolOptions().PayloadSerializerOptions;
        RelayJsonConverters.AddTo(options);
        return options;
    }

    /// <summary>
    /// Covers the ends of the ranges and the shapes that are easy to get wrong: the lowest int,
    /// escapes, empty and null arrays, and a kind, 9, that the factory methods do not produce. The
    /// text in front only names the case in a failure.
    /// </summary>
    public static TheoryData<string, object> Messages => new()
    {
        { "an int", WireValue.Of(-2147483648) },
        { "a text with quotes, escapes and letters beyond ASCII", WireValue.Of("\"ø\" \\ \n ✓ €") },
        { "an empty text", WireValue.Of("") },
        { "a small float", WireValue.Of(1.17549435E-38f) },
        { "a large float", WireValue.Of(-3.4028235E+38f) },
        { "a float with many digits", WireValue.Of(0.1f + 0.2f) },
        { "a bool", WireValue.Of(true) },
        { "a malformed value, as a bad client might send", new WireValue((WireValueKind)9, 3, 1.5f, "x", true) },
        { "no arguments", Array.Empty<WireValue>() },
        { "a remote call by name", new RemoteCallMessage(7, 1001, "InvokeMethod", "Move", -1, [WireValue.Of(5), WireValue.Of("a"), WireValue.Of(2.5f), WireValue.Of(false)]) },
        { "a remote call by index, without arguments", new RemoteCallMessage(-1, 0, "InvokeCall", "", 3, []) },
        { "a remote call with null arguments", new RemoteCallMessage(2, 3, "InvokeMethod", "TogglePlayerTurn", -1, null!) },
        { "a stream update", new StreamUpdate(1002, int.MaxValue, [0f, -0.5f, 1e-7f, 12345.678f]) },
        { "a stream update without values", new StreamUpdate(5, 0, []) },
        { "a stream batch", new[] { new StreamUpdate(1, 1, [1f]), new StreamUpdate(2, 2, [2f, 3f]) } },
        { "an empty stream batch", Array.Empty<StreamUpdate>() },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_relay_message_reads_back_the_same_through_the_converters_and_the_stock_serializer(string what, object message)
    {
        // The data is typed as object, so the runtime type is passed along; it is also the type to
        // read back.
        var type = message.GetType();
        var relay = JsonSerializer.Serialize(message, type, Relay);
        var stock = JsonSerializer.Serialize(message, type, Stock);

        Assert.True(stock == relay, $"{what}: the converters wrote {relay}, the stock serializer {stock}");
        foreach (var (written, by) in new[] { (relay, "converters"), (stock, "stock serializer") })
        {
            // Two writers and two readers make four combinations, and the failure text names the
            // pair that broke.
            foreach (var (options, reader) in new[] { (Relay, "converters"), (Stock, "stock serializer") })
            {
                var back = JsonSerializer.Deserialize(written, type, options);
                Assert.True(Canonical(back) == Canonical(message), $"{what}: written by the {by}, read by the {reader}: {Canonical(back)}");
            }
        }
    }

    [Fact]
    public void A_message_in_pascal_case_or_with_unknown_fields_reads_as_the_stock_serializer_reads_it()
    {
        // The unknown field holds an object with an array inside and stands before Arguments. A
        // reader that skipped only part of it would lose its place and misread what follows.
        const string json = """{"SenderId":4,"ViewId":9,"Envelope":"InvokeMethod","MethodName":"Move","MethodIndex":-1,"extra":{"a":[1,2]},"Arguments":[{"Kind":1,"Int":6,"Float":0,"Text":null,"Bool":false}]}""";
        var relay = JsonSerializer.Deserialize<RemoteCallMessage>(json, Relay);
        var stock = JsonSerializer.Deserialize<RemoteCallMessage>(json, Stock);
        Assert.Equal(Canonical(stock), Canonical(relay));
        // Checks the value itself, since the comparison above would also pass if both readers
        // dropped the argument.
        Assert.Equal(WireValue.Of(6), Assert.Single(relay!.Arguments));
    }

    // Records holding arrays compare by reference; their stock JSON compares by value.
    private static string Canonical(object? value) => value is null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Stock);
}
