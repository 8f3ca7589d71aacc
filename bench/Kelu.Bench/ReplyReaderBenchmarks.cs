using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kelu.Protocol;

namespace Kelu.Bench;

/// <summary>
/// The reply reader against the reflection-based reader it replaced (kept here as the baseline, with
/// the same rules): a short "ssv_add" reply and the seven-network "game_ads" reply.
/// </summary>
[MemoryDiagnoser]
public class ReplyReaderBenchmarks
{
    private const string ClaimReply = """{"success":"yes","message":"Reward credited.","path":"","frequency":4,"elapse":30,"perDay":9}""";
    private static readonly string AdConfiguration = RequestCodecBenchmarks.AdConfigurationReply();

    [Benchmark(Baseline = true, Description = "ssv_add reply, reflection")]
    public AdMgrSSVResult? ClaimReflection() => ReflectionReplyReader.TryRead<AdMgrSSVResult>(ClaimReply, out var r, out _) ? r : null;

    [Benchmark(Description = "ssv_add reply, source-generated")]
    public AdMgrSSVResult? ClaimGenerated() => ReplyReader.TryRead<AdMgrSSVResult>(ClaimReply, out var r, out _) ? r : null;

    [Benchmark(Description = "game_ads reply, reflection")]
    public AdData? AdsReflection() => ReflectionReplyReader.TryRead<AdData>(AdConfiguration, out var r, out _) ? r : null;

    [Benchmark(Description = "game_ads reply, source-generated")]
    public AdData? AdsGenerated() => ReplyReader.TryRead<AdData>(AdConfiguration, out var r, out _) ? r : null;
}

/// <summary>The reflection-based reply reader, as it was before the source-generated one.</summary>
internal static class ReflectionReplyReader
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// Reads <paramref name="json"/> into a new <typeparamref name="T"/>. Returns false, with a short
    /// reason in <paramref name="error"/>, when the text is not a JSON object.
    /// </summary>
    public static bool TryRead<T>(string json, [NotNullWhen(true)] out T? record, out string error)
        where T : class, new()
    {
        record = null;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json ?? "");
        }
        catch (JsonException e)
        {
            error = "reply is not JSON: " + e.Message;
            return false;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "reply is not a JSON object but " + document.RootElement.ValueKind;
                return false;
            }
            var result = new T();
            try
            {
                Fill(result, document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // The JSON is well formed but holds text that is not valid UTF-16 (a lone surrogate escape).
                error = "reply holds a string that is not valid text";
                return false;
            }
            record = result;
            error = "";
            return true;
        }
    }

    private static void Fill(object target, JsonElement obj)
    {
        foreach (var field in Fields.GetOrAdd(target.GetType(), static t => t.GetFields(BindingFlags.Public | BindingFlags.Instance)))
        {
            if (!obj.TryGetProperty(field.Name, out var member))
            {
                continue;
            }

            if (TryConvert(member, field.FieldType, out var value))
            {
                field.SetValue(target, value);
            }
        }
    }

    private static bool TryConvert(JsonElement e, Type type, out object? value)
    {
        value = null;
        switch (e.ValueKind)
        {
            case JsonValueKind.String when type == typeof(string):
                value = e.GetString();
                return true;
            case JsonValueKind.Number when type == typeof(string):
                // A number where text is expected is kept as its literal text ("callid": 77 reads "77").
                value = e.GetRawText();
                return true;
            case JsonValueKind.Number when type == typeof(int):
                if (e.TryGetInt32(out var i)) { value = i; return true; }
                return false;
            case JsonValueKind.Number when type == typeof(long):
                if (e.TryGetInt64(out var l)) { value = l; return true; }
                return false;
            case JsonValueKind.Number when type == typeof(float):
                // A number beyond the range of a double ("1e400") keeps the default like any mistyped member.
                if (e.TryGetDouble(out var f)) { value = (float)f; return true; }
                return false;
            case JsonValueKind.Number when type == typeof(double):
                if (e.TryGetDouble(out var d)) { value = d; return true; }
                return false;
            case JsonValueKind.True or JsonValueKind.False when type == typeof(bool):
                value = e.GetBoolean();
                return true;
            case JsonValueKind.Object when IsRecord(type):
                var nested = Activator.CreateInstance(type)!;
                Fill(nested, e);
                value = nested;
                return true;
            case JsonValueKind.Array when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>):
                var elementType = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type, e.GetArrayLength())!;
                foreach (var item in e.EnumerateArray())
                {
                    // An entry of the wrong kind keeps its place as null where the element can be null,
                    // so positions (the ad roster's slots) still match the reply's entries.
                    if (TryConvert(item, elementType, out var element))
                    {
                        list.Add(element);
                    }
                    else if (!elementType.IsValueType)
                    {
                        list.Add(null);
                    }
                }
                value = list;
                return true;
            default:
                return false;
        }
    }

    private static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && type.GetConstructor(Type.EmptyTypes) is not null;
}
