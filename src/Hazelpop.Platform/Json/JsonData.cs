using System.Globalization;
using System.Text.Json;

namespace Hazelpop.Platform;

public enum JsonKind { Object, Array, String, Number, Bool, Null }

/// <summary>Text that is not JSON, or a JSON value read as something it is not.</summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A read-only JSON value parsed from text: members of objects by exact name, elements of arrays by
/// index with their count, and the text form of every value (<see cref="Text"/>). Reading a member that
/// is missing, an index out of range, or a value as the wrong kind throws <see cref="JsonReadException"/>.
/// The values keep places in one shared copy of the text and make their strings when first read, so
/// the memory a document takes grows with its length, whatever its shape.
/// </summary>
public sealed class JsonData
{
    /// <summary>How deep objects and arrays may nest: as deep as the account server takes.</summary>
    public const int MaxDepth = 8;

    static readonly JsonReaderOptions ReadOptions = new() { MaxDepth = MaxDepth };
    static readonly JsonData[] NoItems = Array.Empty<JsonData>();
    // Small objects are searched in place; a dictionary is only worth it past this many members.
    const int LinearLookup = 8;

    readonly byte[] _source;
    readonly int _start, _length;
    string? _text;
    readonly JsonData[] _items;
    readonly string[]? _names;
    Dictionary<string, int>? _byName;

    public JsonKind Kind { get; }

    JsonData(JsonKind kind, byte[] source, int start, int length, JsonData[]? items = null, string[]? names = null, string? text = null)
    {
        Kind = kind;
        _source = source;
        _start = start;
        _length = length;
        _items = items ?? NoItems;
        _names = names;
        _text = text;
    }

    /// <summary>Parses JSON text; text that is not one JSON value throws <see cref="JsonReadException"/>.</summary>
    public static JsonData Parse(string? text)
    {
        if (text == null) throw new JsonReadException("Not JSON: there is no text.");
        if (string.IsNullOrWhiteSpace(text)) throw new JsonReadException("Not JSON: the text is empty.");
        try
        {
            var source = System.Text.Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(source, ReadOptions);
            if (!reader.Read()) throw new JsonReadException("Not JSON: the text is empty.");
            var root = ReadValue(ref reader, source, new List<JsonData>(), new List<string>());
            if (reader.Read()) throw new JsonReadException("Not JSON: more than one value.");
            return root;
        }
        catch (JsonException e)
        {
            throw new JsonReadException($"Not JSON: {e.Message}", e);
        }
        catch (InvalidOperationException e)
        {
            throw new JsonReadException($"Not JSON: {e.Message}", e);
        }
    }

    public static bool TryParse(string? text, out JsonData? data)
    {
        try { data = Parse(text); return true; }
        catch (JsonReadException) { data = null; return false; }
    }

    // The reader stands on the value's first token; it is left on the value's last one. Members and
    // elements gather on two stacks shared by the whole document, so no container keeps a growing list.
    // The depth is bounded by the reader, so the recursion is too.
    static JsonData ReadValue(ref Utf8JsonReader r, byte[] source, List<JsonData> items, List<string> names)
    {
        int start = (int)r.TokenStartIndex;
        switch (r.TokenType)
        {
            case JsonTokenType.StartObject:
                {
                    int from = items.Count;
                    while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
                    {
                        names.Add(r.GetString()!);
                        r.Read();
                        items.Add(ReadValue(ref r, source, items, names));
                    }
                    int count = items.Count - from;
                    var memberNames = count == 0 ? System.Array.Empty<string>() : new string[count];
                    names.CopyTo(names.Count - count, memberNames, 0, count);
                    names.RemoveRange(names.Count - count, count);
                    return new JsonData(JsonKind.Object, source, start, (int)r.TokenStartIndex + 1 - start, Take(items, from), memberNames);
                }
            case JsonTokenType.StartArray:
                {
                    int from = items.Count;
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray) items.Add(ReadValue(ref r, source, items, names));
                    return new JsonData(JsonKind.Array, source, start, (int)r.TokenStartIndex + 1 - start, Take(items, from));
                }
            case JsonTokenType.String:
                // Checked now (a lone surrogate escape fails here, as it would when read), made into a string when read.
                if (r.ValueIsEscaped) r.GetString();
                return new JsonData(JsonKind.String, source, start, r.ValueSpan.Length + 2);
            case JsonTokenType.Number: return new JsonData(JsonKind.Number, source, start, r.ValueSpan.Length);
            case JsonTokenType.True: return new JsonData(JsonKind.Bool, source, start, 4, text: "true");
            case JsonTokenType.False: return new JsonData(JsonKind.Bool, source, start, 5, text: "false");
            default: return new JsonData(JsonKind.Null, source, start, 4, text: "null");
        }
    }

    static JsonData[] Take(List<JsonData> stack, int from)
    {
        int count = stack.Count - from;
        if (count == 0) return NoItems;
        var items = new JsonData[count];
        stack.CopyTo(from, items, 0, count);
        stack.RemoveRange(from, count);
        return items;
    }

    public bool IsNull => Kind == JsonKind.Null;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;

    /// <summary>
    /// The text form: a string's own characters (unescaped), a number as written, "true", "false", "null";
    /// for an object or array, its JSON text.
    /// </summary>
    public string Text => _text ??= MakeText();

    public override string ToString() => Text;

    string MakeText()
    {
        var span = _source.AsSpan(_start, _length);
        if (Kind != JsonKind.String) return System.Text.Encoding.UTF8.GetString(span);
        var r = new Utf8JsonReader(span);
        r.Read();
        return r.GetString()!;
    }

    /// <summary>Elements of an array, or members of an object.</summary>
    public int Count => Kind is JsonKind.Array or JsonKind.Object
        ? _items.Length
        : throw new JsonReadException($"A JSON {KindName} has no elements.");

    /// <summary>An element of an array.</summary>
    public JsonData this[int index]
    {
        get
        {
            if (Kind != JsonKind.Array) throw new JsonReadException($"A JSON {KindName} has no element [{index}].");
            if ((uint)index >= (uint)_items.Length)
                throw new JsonReadException($"JSON array of {_items.Length} has no element [{index}].");
            return _items[index];
        }
    }

    /// <summary>A member of an object, by exact name.</summary>
    public JsonData this[string name]
    {
        get
        {
            if (Kind != JsonKind.Object) throw new JsonReadException($"A JSON {KindName} has no member \"{name}\".");
            int i = IndexOf(name);
            if (i < 0) throw new JsonReadException($"JSON object has no member \"{name}\".");
            return _items[i];
        }
    }

    public bool Has(string name) => IndexOf(name) >= 0;

    public bool TryGet(string name, out JsonData? value)
    {
        int i = IndexOf(name);
        value = i >= 0 ? _items[i] : null;
        return i >= 0;
    }

    /// <summary>Where a member is; a repeated name: the last one counts.</summary>
    int IndexOf(string name)
    {
        if (_names == null) return -1;
        if (_names.Length <= LinearLookup)
        {
            for (int i = _names.Length - 1; i >= 0; i--) if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
            return -1;
        }
        if (_byName == null)
        {
            var map = new Dictionary<string, int>(_names.Length, StringComparer.Ordinal);
            for (int i = 0; i < _names.Length; i++) map[_names[i]] = i;
            _byName = map;
        }
        return _byName.TryGetValue(name, out var at) ? at : -1;
    }

    /// <summary>Member names of an object in the order of the text.</summary>
    public IReadOnlyList<string> Names => _names ?? Array.Empty<string>();

    /// <summary>Elements of an array (or member values of an object) in order.</summary>
    public IReadOnlyList<JsonData> Items => _items;

    /// <summary>The text form read as a 32-bit integer: a JSON number or a string of decimal digits.</summary>
    public int AsInt()
    {
        RequireScalar("an integer");
        if (int.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new JsonReadException($"JSON value {Quote()} is not a 32-bit integer.");
    }

    public long AsLong()
    {
        RequireScalar("an integer");
        if (long.TryParse(Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new JsonReadException($"JSON value {Quote()} is not a 64-bit integer.");
    }

    public double AsDouble()
    {
        RequireScalar("a number");
        if (double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        throw new JsonReadException($"JSON value {Quote()} is not a number.");
    }

    /// <summary>The text form read as a boolean: JSON true and false, and the texts "true" and "false" in any case.</summary>
    public bool AsBool()
    {
        RequireScalar("a boolean");
        if (string.Equals(Text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(Text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new JsonReadException($"JSON value {Quote()} is not a boolean.");
    }

    void RequireScalar(string what)
    {
        if (Kind is JsonKind.Object or JsonKind.Array) throw new JsonReadException($"A JSON {KindName} is not {what}.");
    }

    string Quote() => Kind == JsonKind.String ? "\"" + Text + "\"" : Text;

    string KindName => Kind switch
    {
        JsonKind.Object => "object",
        JsonKind.Array => "array",
        JsonKind.String => "string",
        JsonKind.Number => "number",
        JsonKind.Bool => "boolean",
        _ => "null",
    };
}
