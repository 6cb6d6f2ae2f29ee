/*
 * Turns stream batches and remote calls into JSON and back, one token at a time, through
 * converters that call each other directly. A batch passes each element to the update converter,
 * which reads its floats itself; a remote call passes its arguments to the array converter, which
 * passes each to the value converter. Each Read starts with the reader on the first token of its
 * value and must leave it on the last, because the caller's next Read steps on from there. AddTo
 * puts the converters into the serializer options and has to run before those options are first
 * used, since they are locked from then on. The property names are literals, so a field added to a
 * message needs a change in both its Read and its Write.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Hand-written JSON for the messages every relay reads and writes: stream batches and remote calls.
/// The general serializer keeps a stack of frames per nested message and builds records through an
/// argument buffer, which made most of the relay's garbage; these read and write the same shape
/// (camelCase names, kinds as numbers) straight through the reader and writer.
/// </summary>
internal static class RelayJsonConverters
{
    /// <summary>
    /// The serializer takes the first converter in the list that fits a type, so inserting at 0
    /// puts these ahead of those already there. Their order among themselves does not matter, as
    /// each handles a different type.
    /// </summary>
    public static void AddTo(JsonSerializerOptions options)
    {
        options.Converters.Insert(0, new StreamBatchConverter());
        options.Converters.Insert(0, new StreamUpdateConverter());
        options.Converters.Insert(0, new RemoteCallConverter());
        options.Converters.Insert(0, new WireValuesConverter());
        options.Converters.Insert(0, new WireValueConverter());
    }

    // Names as the client writes them, or as a client with its own naming policy might.
    private static bool Is(ref Utf8JsonReader reader, ReadOnlySpan<byte> camel, ReadOnlySpan<byte> pascal) =>
        reader.ValueTextEquals(camel) || reader.ValueTextEquals(pascal);

    /// <summary>
    /// Checks the token the reader is on without moving it, so the caller still has to read on. The
    /// exception is the serializer's own kind for malformed JSON.
    /// </summary>
    private static void Expect(ref Utf8JsonReader reader, JsonTokenType token)
    {
        if (reader.TokenType != token)
        {
            throw new JsonException($"expected {token}, found {reader.TokenType}");
        }
    }

    // Most arrays on the relay hold one or two items (a batch carries only what moved): those need no list.
    private static T[] ReadArray<T>(ref Utf8JsonReader reader, JsonConverter<T> item, JsonSerializerOptions options)
    {
        Expect(ref reader, JsonTokenType.StartArray);
        T first = default!, second = default!;
        var count = 0;
        List<T>? more = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Calls the item converter directly, past the serializer's own null handling, so a
            // null element reaches its Read: a stream update comes back as null and stays in the
            // array, while a wire value fails there on its missing object start.
            var value = item.Read(ref reader, typeof(T), options)!;
            // The switch sees the count from before the increment. With four items, the first two
            // go to the locals, the third creates the list with all three, and the fourth is added
            // to it.
            switch (count++)
            {
                case 0: first = value; break;
                case 1: second = value; break;
                case 2: more = [first, second, value]; break;
                default: more!.Add(value); break;
            }
        }
        return count switch
        {
            0 => [],
            1 => [first],
            2 => [first, second],
            _ => more!.ToArray(),
        };
    }

    /// <summary>
    /// Null stays null and an empty array stays empty, so the two can be told apart after reading.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null!;
        }
        Expect(ref reader, JsonTokenType.StartArray);
        // The stack space depends on a constant and not on the message. An array one value over
        // the limit still fits; nothing is cut or refused here, longer arrays just spill into the
        // list.
        Span<float> scratch = stackalloc float[ConnectionLimits.MaxStreamValues + 1];
        var count = 0;
        List<float>? more = null;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            var value = reader.GetSingle();
            if (count < scratch.Length)
            {
                scratch[count++] = value;
            }
            else
            {
                more ??= [];
                more.Add(value);
            }
        }
        // The list exists only once the scratch is full, so the whole scratch can be joined to it.
        // Were the scratch 5 long, 7 values would leave 5 there and 2 in the list, joined in that
        // order.
        return more is null ? scratch[..count].ToArray() : [.. scratch, .. more];
    }

    private sealed class StreamUpdateConverter : JsonConverter<StreamUpdate>
    {
        public override StreamUpdate? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Needed because the batch converter calls this directly for its elements; the
            // serializer would by default have dealt with null before calling.
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }
            Expect(ref reader, JsonTokenType.StartObject);
            // A property that is absent leaves its default: 0 for the numbers, null for the
            // values. If a name comes twice, the last one wins.
            int viewId = 0, sequence = 0;
            float[] values = null!;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                Expect(ref reader, JsonTokenType.PropertyName);
                if (Is(ref reader, "viewId"u8, "ViewId"u8))
                {
                    reader.Read();
                    viewId = reader.GetInt32();
                }
                else if (Is(ref reader, "sequence"u8, "Sequence"u8))
                {
                    reader.Read();
                    sequence = reader.GetInt32();
                }
                else if (Is(ref reader, "values"u8, "Values"u8))
                {
                    reader.Read();
                    values = ReadFloats(ref reader);
                }
                else
                {
                    reader.Read();
                    // Steps over a whole nested object or array. Without it, the end of an inner
                    // object would be taken for the end of this one.
                    reader.Skip();
                }
            }
            return new StreamUpdate(viewId, sequence, values);
        }

        public override void Write(Utf8JsonWriter writer, StreamUpdate value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("viewId"u8, value.ViewId);
            writer.WriteNumber("sequence"u8, value.Sequence);
            writer.WritePropertyName("values"u8);
            // Writes null as null and not as an empty array, matching what ReadFloats gives back.
            if (value.Values is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                writer.WriteStartArray();
                foreach (var v in value.Values)
                {
                    // The value must be finite: JSON has no NaN or infinity, and the writer throws
                    // on them.
                    writer.WriteNumberValue(v);
                }
                writer.WriteEndArray();
            }
            writer.WriteEndObject();
        }
    }

    private sealed class StreamBatchConverter : JsonConverter<StreamUpdate[]>
    {
        /// <summary>
        /// Holds no state, so one instance serves all calls. A different update converter placed in
        /// the options would not change how batches are read or written.
        /// </summary>
        private static readonly StreamUpdateConverter Update = new();

        public override StreamUpdate[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }
            return ReadArray(ref reader, Update, options);
        }

        public override void Write(Utf8JsonWriter writer, StreamUpdate[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var update in value)
            {
                Update.Write(writer, update, options);
            }
            writer.WriteEndArray();
        }
    }

    private sealed class WireValueConverter : JsonConverter<WireValue>
    {
        public override WireValue Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Null is rejected here along with every other token that does not open an object.
            Expect(ref reader, JsonTokenType.StartObject);
            var kind = (WireValueKind)0;
            var number = 0;
            var real = 0f;
            string? text = null;
            var flag = false;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                Expect(ref reader, JsonTokenType.PropertyName);
                if (Is(ref reader, "kind"u8, "Kind"u8))
                {
                    reader.Read();
                    // The cast accepts any integer, so a number with no named kind passes through
                    // unchanged.
                    kind = (WireValueKind)reader.GetInt32();
                }
                else if (Is(ref reader, "int"u8, "Int"u8))
                {
                    reader.Read();
                    number = reader.GetInt32();
                }
                else if (Is(ref reader, "float"u8, "Float"u8))
                {
                    reader.Read();
                    real = reader.GetSingle();
                }
                else if (Is(ref reader, "text"u8, "Text"u8))
                {
                    reader.Read();
                    text = reader.GetString();
                }
                else if (Is(ref reader, "bool"u8, "Bool"u8))
                {
                    reader.Read();
                    flag = reader.GetBoolean();
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            return new WireValue(kind, number, real, text, flag);
        }

        /// <summary>
        /// All five fields are written whatever the kind, and a null text as null. With Int 7 and
        /// the rest at their defaults the result is
        /// {"kind":0,"int":7,"float":0,"text":null,"bool":false}.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, WireValue value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("kind"u8, (int)value.Kind);
            writer.WriteNumber("int"u8, value.Int);
            writer.WriteNumber("float"u8, value.Float);
            writer.WriteString("text"u8, value.Text);
            writer.WriteBoolean("bool"u8, value.Bool);
            writer.WriteEndObject();
        }
    }

    private sealed class WireValuesConverter : JsonConverter<WireValue[]>
    {
        private static readonly WireValueConverter Value = new();

        public override WireValue[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Reached when a remote call carries "arguments": null, since that converter calls
            // this one directly.
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }
            return ReadArray(ref reader, Value, options);
        }

        public override void Write(Utf8JsonWriter writer, WireValue[] value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var v in value)
            {
                Value.Write(writer, v, options);
            }
            writer.WriteEndArray();
        }
    }

    private sealed class RemoteCallConverter : JsonConverter<RemoteCallMessage>
    {
        private static readonly WireValuesConverter Values = new();

        public override RemoteCallMessage? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                return null;
            }
            Expect(ref reader, JsonTokenType.StartObject);
            int sender = 0, viewId = 0, index = 0;
            // These stay null when the property is absent or null, although their types say
            // otherwise; whoever takes the message has to allow for it.
            string envelope = null!, method = null!;
            WireValue[] arguments = null!;
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                Expect(ref reader, JsonTokenType.PropertyName);
                if (Is(ref reader, "senderId"u8, "SenderId"u8))
                {
                    reader.Read();
                    sender = reader.GetInt32();
                }
                else if (Is(ref reader, "viewId"u8, "ViewId"u8))
                {
                    reader.Read();
                    viewId = reader.GetInt32();
                }
                else if (Is(ref reader, "envelope"u8, "Envelope"u8))
                {
                    reader.Read();
                    envelope = reader.GetString()!;
                }
                else if (Is(ref reader, "methodName"u8, "MethodName"u8))
                {
                    reader.Read();
                    method = reader.GetString()!;
                }
                else if (Is(ref reader, "methodIndex"u8, "MethodIndex"u8))
                {
                    reader.Read();
                    index = reader.GetInt32();
                }
                else if (Is(ref reader, "arguments"u8, "Arguments"u8))
                {
                    reader.Read();
                    arguments = Values.Read(ref reader, typeof(WireValue[]), options)!;
                }
                else
                {
                    reader.Read();
                    reader.Skip();
                }
            }
            // Three of these arguments are plain integers, so a swapped pair would still compile;
            // keep them in the record's order.
            return new RemoteCallMessage(sender, viewId, envelope, method, index, arguments);
        }

        public override void Write(Utf8JsonWriter writer, RemoteCallMessage value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteNumber("senderId"u8, value.SenderId);
            writer.WriteNumber("viewId"u8, value.ViewId);
            writer.WriteString("envelope"u8, value.Envelope);
            writer.WriteString("methodName"u8, value.MethodName);
            writer.WriteNumber("methodIndex"u8, value.MethodIndex);
            writer.WritePropertyName("arguments"u8);
            // The array converter loops over its input and would throw on null, and this direct
            // call skips the serializer's null handling.
            if (value.Arguments is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                Values.Write(writer, value.Arguments, options);
            }
            writer.WriteEndObject();
        }
    }
}
