using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Kelu.Protocol;

/// <summary>
/// Turns a parameter text ("key=value" pieces joined by "&amp;") into the JSON object the server reads.
/// </summary>
/// <remarks>
/// Members appear in the order of the pieces, separated by ", ". A value that parses as a 32-bit signed
/// decimal integer (optional sign, surrounding white space allowed) is written bare in canonical form
/// ("0012" gives 12); any other value is written as a JSON string. Every key and value goes through a
/// JSON writer, so a quote or backslash inside a value is escaped and cannot change the object's shape.
/// Characters outside ASCII are written unescaped so that the cipher's ASCII step turns them into "?".
/// A piece without "=" gives its key with an empty value; parts after a second "=" are dropped.
/// </remarks>
public static class ParamText
{
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private const NumberStyles IntegerStyle =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    // Each thread keeps one buffer and one JSON writer, so building a request's JSON allocates nothing
    // once the buffer has grown to the size of the requests the thread sends.
    [ThreadStatic] private static ArrayBufferWriter<byte>? threadBuffer;
    [ThreadStatic] private static Utf8JsonWriter? threadWriter;

    /// <summary>Builds the JSON text for <paramref name="param"/>; "" gives "{}".</summary>
    public static string ToJson(string param)
    {
        ArgumentNullException.ThrowIfNull(param);
        return Encoding.UTF8.GetString(ToUtf8(param));
    }

    /// <summary>True when <paramref name="value"/> is written bare (a 32-bit signed decimal integer).</summary>
    public static bool IsBareInteger(string value) =>
        int.TryParse(value, IntegerStyle, CultureInfo.InvariantCulture, out _);

    /// <summary>
    /// The JSON of <paramref name="param"/> as UTF-8, in this thread's own buffer: valid until the thread's
    /// next call, so the caller uses it at once and keeps no reference to it.
    /// </summary>
    internal static ReadOnlySpan<byte> ToUtf8(ReadOnlySpan<char> param)
    {
        var buffer = threadBuffer ??= new ArrayBufferWriter<byte>(256);
        buffer.ResetWrittenCount();
        var writer = threadWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        buffer.Write("{"u8);
        if (param.Length > 0)
        {
            var first = true;
            foreach (var range in param.Split('&'))
            {
                if (!first)
                {
                    buffer.Write(", "u8);
                }

                first = false;
                var piece = param[range];
                // The key runs to the first "=", the value to the second one (anything after it is dropped).
                var equals = piece.IndexOf('=');
                var key = equals < 0 ? piece : piece[..equals];
                var value = equals < 0 ? [] : piece[(equals + 1)..];
                var second = value.IndexOf('=');
                if (second >= 0)
                {
                    value = value[..second];
                }

                writer.WriteStringValue(key);
                EndToken(writer, buffer);
                buffer.Write(":"u8);
                if (int.TryParse(value, IntegerStyle, CultureInfo.InvariantCulture, out var number))
                {
                    writer.WriteNumberValue(number);
                }
                else
                {
                    writer.WriteStringValue(value);
                }

                EndToken(writer, buffer);
            }
        }
        buffer.Write("}"u8);
        return buffer.WrittenSpan;
    }

    // Each token is written by the JSON writer as a value of its own, then the writer is reset so the
    // separators stay exactly ", " and ":" as the server's reader expects to see them.
    private static void EndToken(Utf8JsonWriter writer, ArrayBufferWriter<byte> buffer)
    {
        writer.Flush();
        writer.Reset(buffer);
    }
}
