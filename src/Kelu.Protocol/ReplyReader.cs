using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kelu.Protocol;

/// <summary>
/// Reads a deciphered reply into a record by filling its public fields from the JSON members of the
/// same name (compared exactly). Members the record lacks are ignored; a field whose member is absent,
/// null or of another kind keeps its default. Supported field types: string, int, long, float, double,
/// bool, nested records and <see cref="List{T}"/> of records or of those simple types. A string that
/// is not valid text (a lone surrogate escape such as "\ud800") makes the whole reply malformed.
/// The protocol's reply records are read through source-generated metadata; any other record type
/// (a test's) through the reflection-based metadata of the same serializer, with the same rules.
/// </summary>
public static class ReplyReader
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        TypeInfoResolver = JsonTypeInfoResolver
            .Combine(ReplyJsonContext.Default, new DefaultJsonTypeInfoResolver())
            .WithAddedModifier(LenientFields.Apply),
    };

    static ReplyReader() => Options.MakeReadOnly();

    /// <summary>
    /// Reads <paramref name="json"/> into a new <typeparamref name="T"/>. Returns false, with a short
    /// reason in <paramref name="error"/>, when the text is not a JSON object.
    /// </summary>
    public static bool TryRead<T>(string json, [NotNullWhen(true)] out T? record, out string error)
        where T : class, new()
    {
        record = null;
        T? result;
        try
        {
            result = JsonSerializer.Deserialize((json ?? "").AsSpan(), (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));
        }
        catch (JsonException e)
        {
            // Not JSON, or JSON whose root is not an object.
            error = "reply is not a JSON object: " + e.Message;
            return false;
        }
        catch (InvalidOperationException)
        {
            // The JSON is well formed but holds text that is not valid UTF-16 (a lone surrogate escape).
            error = "reply holds a string that is not valid text";
            return false;
        }
        catch (ArgumentException)
        {
            // The text itself holds a lone surrogate, so it cannot be read as UTF-8 JSON.
            error = "reply is not valid text";
            return false;
        }
        if (result is null)
        {
            error = "reply is not a JSON object but null";
            return false;
        }
        record = result;
        error = "";
        return true;
    }
}

/// <summary>
/// The protocol's reply records, for the serializer's source generator: the server writes replies with it
/// as it stands, and <see cref="ReplyReader"/> reads them with lenient field readers added.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ServerReply))]
[JsonSerializable(typeof(LoadData))]
[JsonSerializable(typeof(AdData))]
[JsonSerializable(typeof(AdMgrCallResult))]
[JsonSerializable(typeof(AdMgrSSVResult))]
public sealed partial class ReplyJsonContext : JsonSerializerContext;

/// <summary>
/// Gives every field of a record a reading that never fails on a member's kind: a member of another
/// kind, or null, sets the field to the value it has in a new record (so the last of duplicate
/// members decides, as it does for a well-typed one). Fields of other types are not read.
/// </summary>
internal static class LenientFields
{
    public static void Apply(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        foreach (var property in info.Properties)
        {
            var reader = LenientValue.For(property.PropertyType);
            if (reader is null || property.Set is null || property.Get is null || info.CreateObject is null)
            {
                property.Set = null;
                continue;
            }
            var fresh = info.CreateObject;
            var get = property.Get;
            property.CustomConverter = (JsonConverter)Activator.CreateInstance(
                typeof(DefaultingConverter<>).MakeGenericType(property.PropertyType), reader, (Func<object?>)(() => get(fresh())))!;
        }
    }
}

/// <summary>Reads a field's member, or gives the field's value in a new record when the member is null or of another kind.</summary>
internal sealed class DefaultingConverter<T>(LenientValue<T> reader, Func<object?> defaultValue) : JsonConverter<T>
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader json, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TryRead(ref json, options, out var value) ? value : (T?)defaultValue();

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        throw new NotSupportedException("replies are only read");
}

/// <summary>The reading of one supported type; on a token of another kind it skips the value and returns false.</summary>
internal abstract class LenientValue
{
    public static object? For(Type type)
    {
        if (type == typeof(string))
        {
            return new LenientString();
        }

        if (type == typeof(int))
        {
            return new LenientNumber<int>(static (ref Utf8JsonReader r, out int v) => r.TryGetInt32(out v));
        }

        if (type == typeof(long))
        {
            return new LenientNumber<long>(static (ref Utf8JsonReader r, out long v) => r.TryGetInt64(out v));
        }
        // A number beyond the range of a double ("1e400") keeps the default like any mistyped member.
        if (type == typeof(double))
        {
            return new LenientNumber<double>(static (ref Utf8JsonReader r, out double v) => r.TryGetDouble(out v));
        }

        if (type == typeof(float))
        {
            return new LenientNumber<float>(static (ref Utf8JsonReader r, out float v) =>
            {
                var ok = r.TryGetDouble(out var d);
                v = (float)d;
                return ok;
            });
        }

        if (type == typeof(bool))
        {
            return new LenientBool();
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var elementReader = For(element);
            return elementReader is null
                ? null
                : Activator.CreateInstance(typeof(LenientList<>).MakeGenericType(element), elementReader, !element.IsValueType);
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            return Activator.CreateInstance(typeof(LenientRecord<>).MakeGenericType(type));
        }

        return null;
    }

    protected static bool Mistyped(ref Utf8JsonReader json)
    {
        json.Skip();
        return false;
    }
}

internal abstract class LenientValue<T> : LenientValue
{
    public abstract bool TryRead(ref Utf8JsonReader json, JsonSerializerOptions options, out T? value);
}

internal delegate bool NumberParser<T>(ref Utf8JsonReader json, out T value);

internal sealed class LenientString : LenientValue<string>
{
    public override bool TryRead(ref Utf8JsonReader json, JsonSerializerOptions options, out string? value)
    {
        switch (json.TokenType)
        {
            case JsonTokenType.String:
                value = json.GetString();
                return true;
            case JsonTokenType.Number:
                // A number where text is expected is kept as its literal text ("callid": 77 reads "77").
                value = Encoding.UTF8.GetString(json.ValueSpan);
                return true;
            default:
                value = null;
                return Mistyped(ref json);
        }
    }
}

internal sealed class LenientNumber<T>(NumberParser<T> parse) : LenientValue<T>
{
    public override bool TryRead(ref Utf8JsonReader json, JsonSerializerOptions options, out T? value)
    {
        if (json.TokenType == JsonTokenType.Number && parse(ref json, out var number))
        {
            value = number;
            return true;
        }
        value = default;
        return Mistyped(ref json);
    }
}

internal sealed class LenientBool : LenientValue<bool>
{
    public override bool TryRead(ref Utf8JsonReader json, JsonSerializerOptions options, out bool value)
    {
        if (json.TokenType is JsonTokenType.True or JsonTokenType.False)
        {
            value = json.GetBoolean();
            return true;
        }
        value = false;
        return Mistyped(ref json);
    }
}

internal sealed class LenientRecord<T> : LenientValue<T> where T : class
{
    // The reader's options are the only ones: the record's converter is looked up once.
    private JsonConverter<T>? converter;

    public override bool TryRead(ref Utf8JsonReader json, JsonSerializerOptions options, out T? value)
    {
        if (json.TokenType == JsonTokenType.StartObject)
        {
            converter ??= (JsonConverter<T>)options.GetTypeInfo(typeof(T)).Converter;
            value = converter.Read(ref json, typeof(T), options);
            return true;
        }
        value = null;
        return Mistyped(ref json);
    }
}

internal sealed class LenientList<T>(LenientValue<T> element, bool keepsPlaces) : LenientValue<List<T>>
{
    public override bool TryRead(ref Utf8JsonReader json, JsonSerializerOptions options, out List<T>? value)
    {
        if (json.TokenType != JsonTokenType.StartArray)
        {
            value = null;
            return Mistyped(ref json);
        }
        value = [];
        while (json.Read() && json.TokenType != JsonTokenType.EndArray)
        {
            // An entry of the wrong kind keeps its place as null where the element can be null,
            // so positions (the ad roster's slots) still match the reply's entries.
            if (element.TryRead(ref json, options, out var item))
            {
                value.Add(item!);
            }
            else if (keepsPlaces)
            {
                value.Add(default!);
            }
        }
        return true;
    }
}
