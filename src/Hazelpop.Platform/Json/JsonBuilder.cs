/*
 * Builds JSON text from objects and arrays held in memory. The builders store values as boxed
 * objects, and nothing is serialized until ToString, which passes the builder to JsonValues.Write.
 * From there WriteValue and the builders' WriteTo methods call each other down through the
 * nesting, all sharing one Utf8JsonWriter. Names and strings pass through Clean before they reach
 * the writer, and MinimalJsonEncoder then decides which characters are escaped. A nested builder
 * is kept by reference, so members added to it before the outer ToString still appear in the text.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hazelpop.Platform;

/// <summary>
/// A JSON object built member by member. Members keep the order in which they were added; adding a
/// name that is already there replaces its value in place. The text is compact (no blanks or line
/// breaks outside strings), and integers go out as their exact decimal digits.
/// </summary>
public sealed class JsonBuilder
{
    /// <summary>
    /// A list rather than a dictionary, because its order is the order of the output; lookups scan
    /// it from the start.
    /// </summary>
    readonly List<KeyValuePair<string, object?>> _members = new();

    public int Count => _members.Count;
    public IEnumerable<string> Names => _members.Select(m => m.Key);
    public bool Has(string name) => IndexOf(name) >= 0;

    public JsonBuilder Add(string name, string? value) => Put(name, value);
    /// <summary>
    /// Widened to long because WriteValue has no case for a boxed int and would throw on one.
    /// </summary>
    public JsonBuilder Add(string name, int value) => Put(name, (long)value);
    public JsonBuilder Add(string name, long value) => Put(name, value);
    public JsonBuilder Add(string name, ulong value) => Put(name, value);
    /// <summary>
    /// Stays a float rather than widening to double, so 0.1f is written as 0.1 and not as
    /// 0.10000000149011612.
    /// </summary>
    public JsonBuilder Add(string name, float value) => Put(name, JsonValues.CheckFinite(value));
    public JsonBuilder Add(string name, double value) => Put(name, JsonValues.CheckFinite(value));
    public JsonBuilder Add(string name, bool value) => Put(name, value);
    public JsonBuilder Add(string name, JsonBuilder? value) => Put(name, value);
    public JsonBuilder Add(string name, JsonArrayBuilder? value) => Put(name, value);
    public JsonBuilder AddNull(string name) => Put(name, null);

    public bool Remove(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        _members.RemoveAt(i);
        return true;
    }

    /// <summary>
    /// Every Add ends here, which keeps names unique: adding a, b and then a again leaves a first,
    /// with its new value. A null name throws before the list changes.
    /// </summary>
    JsonBuilder Put(string name, object? value)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i >= 0) _members[i] = new(name, value);
        else _members.Add(new(name, value));
        return this;
    }

    /// <summary>
    /// Compares names ordinally, so case matters; -1 means the name is absent.
    /// </summary>
    int IndexOf(string name)
    {
        for (int i = 0; i < _members.Count; i++) if (_members[i].Key == name) return i;
        return -1;
    }

    /// <summary>The compact JSON text.</summary>
    public override string ToString() => JsonValues.Write(this);

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (name, value) in _members)
        {
            w.WritePropertyName(JsonValues.Clean(name));
            JsonValues.WriteValue(w, value);
        }
        w.WriteEndObject();
    }
}

/// <summary>A JSON array built element by element, for use inside a <see cref="JsonBuilder"/>.</summary>
public sealed class JsonArrayBuilder
{
    /// <summary>
    /// Holds the same value types as the object builder's members, since both are written by
    /// WriteValue; null entries are kept and written as null.
    /// </summary>
    readonly List<object?> _items = new();

    public int Count => _items.Count;

    public JsonArrayBuilder Add(string? value) { _items.Add(value); return this; }
    public JsonArrayBuilder Add(int value) { _items.Add((long)value); return this; }
    public JsonArrayBuilder Add(long value) { _items.Add(value); return this; }
    public JsonArrayBuilder Add(ulong value) { _items.Add(value); return this; }
    public JsonArrayBuilder Add(float value) { _items.Add(JsonValues.CheckFinite(value)); return this; }
    public JsonArrayBuilder Add(double value) { _items.Add(JsonValues.CheckFinite(value)); return this; }
    public JsonArrayBuilder Add(bool value) { _items.Add(value); return this; }
    public JsonArrayBuilder Add(JsonBuilder? value) { _items.Add(value); return this; }
    public JsonArrayBuilder Add(JsonArrayBuilder? value) { _items.Add(value); return this; }
    public JsonArrayBuilder AddNull() { _items.Add(null); return this; }

    public override string ToString() => JsonValues.Write(this);

    internal void WriteTo(Utf8JsonWriter w)
    {
        w.WriteStartArray();
        foreach (var v in _items) JsonValues.WriteValue(w, v);
        w.WriteEndArray();
    }
}

internal static class JsonValues
{
    /// <summary>
    /// The writer's default encoder would also escape non-ASCII letters and characters such as &lt;
    /// and &amp;, hence the custom one.
    /// </summary>
    static readonly JsonWriterOptions Options = new() { Encoder = MinimalJsonEncoder.Instance, Indented = false };

    /// <summary>
    /// JSON cannot express NaN or the infinities. Checking when the value is added makes the
    /// exception surface at the offending Add call, not later in ToString.
    /// </summary>
    public static float CheckFinite(float v) =>
        float.IsFinite(v) ? v : throw new ArgumentException($"JSON has no number {v.ToString(CultureInfo.InvariantCulture)}.");

    public static double CheckFinite(double v) =>
        double.IsFinite(v) ? v : throw new ArgumentException($"JSON has no number {v.ToString(CultureInfo.InvariantCulture)}.");

    public static string Write(object node)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes it into the buffer, so this using must end before the bytes
        // are read.
        using (var w = new Utf8JsonWriter(buffer, Options)) WriteValue(w, node);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Dispatches on the boxed runtime type. A new Add overload must store one of these types or
    /// get its own case here, otherwise writing throws.
    /// </summary>
    public static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(Clean(s)); break;
            case long l: w.WriteNumberValue(l); break;
            case ulong u: w.WriteNumberValue(u); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case bool b: w.WriteBooleanValue(b); break;
            case JsonBuilder o: o.WriteTo(w); break;
            case JsonArrayBuilder a: a.WriteTo(w); break;
            default: throw new InvalidOperationException($"Cannot write {v.GetType().Name} as JSON.");
        }
    }

    /// <summary>A lone surrogate has no UTF-8 form; it becomes U+FFFD rather than failing the whole message.</summary>
    public static string Clean(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            // A valid pair is stepped over whole, so its low half is not mistaken for a lone
            // surrogate.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            var sb = new StringBuilder(s.Length);
            for (int j = 0; j < s.Length; j++)
            {
                char c = s[j];
                if (char.IsHighSurrogate(c) && j + 1 < s.Length && char.IsLowSurrogate(s[j + 1])) { sb.Append(c).Append(s[++j]); }
                else sb.Append(char.IsSurrogate(c) ? '\uFFFD' : c);
            }
            return sb.ToString();
        }
        return s;
    }
}

/// <summary>
/// Escapes only what JSON requires (quotation mark, backslash, control characters below U+0020), so any
/// other text, accents and emoji included, goes out exactly as typed.
/// </summary>
internal sealed unsafe class MinimalJsonEncoder : JavaScriptEncoder
{
    public static readonly MinimalJsonEncoder Instance = new();

    public override int MaxOutputCharactersPerInputCharacter => 6;

    /// <summary>
    /// Must name the same characters as FindFirstCharacterToEncode, which tests them again.
    /// </summary>
    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override int FindFirstCharacterToEncode(char* text, int textLength)
    {
        for (int i = 0; i < textLength; i++)
        {
            char c = text[i];
            if (c < 0x20 || c == '"' || c == '\\') return i;
        }
        return -1;
    }

    public override bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        string esc = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\b' => "\\b",
            '\f' => "\\f",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            < 0x20 => "\\u" + unicodeScalar.ToString("x4", CultureInfo.InvariantCulture),
            _ => char.ConvertFromUtf32(unicodeScalar),
        };
        // The length is checked before copying, so a buffer that is too small is left untouched
        // and zero characters are reported.
        if (esc.Length > bufferLength) { numberOfCharactersWritten = 0; return false; }
        for (int i = 0; i < esc.Length; i++) buffer[i] = esc[i];
        numberOfCharactersWritten = esc.Length;
        return true;
    }
}
