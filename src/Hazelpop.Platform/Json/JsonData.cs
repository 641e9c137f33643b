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
/// </summary>
public sealed class JsonData
{
    static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 256 };
    static readonly JsonData[] NoItems = Array.Empty<JsonData>();

    readonly string _text;
    readonly JsonData[] _items;
    readonly string[]? _names;
    readonly Dictionary<string, int>? _byName;

    public JsonKind Kind { get; }

    JsonData(JsonKind kind, string text, JsonData[]? items = null, string[]? names = null)
    {
        Kind = kind;
        _text = text;
        _items = items ?? NoItems;
        _names = names;
        if (names != null)
        {
            _byName = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++) _byName[names[i]] = i; // a repeated name: the last one counts
        }
    }

    /// <summary>Parses JSON text; text that is not one JSON value throws <see cref="JsonReadException"/>.</summary>
    public static JsonData Parse(string? text)
    {
        if (text == null) throw new JsonReadException("Not JSON: there is no text.");
        if (string.IsNullOrWhiteSpace(text)) throw new JsonReadException("Not JSON: the text is empty.");
        try
        {
            using var doc = JsonDocument.Parse(text, ParseOptions);
            return From(doc.RootElement);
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

    static JsonData From(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    var names = new List<string>();
                    var items = new List<JsonData>();
                    foreach (var p in e.EnumerateObject()) { names.Add(p.Name); items.Add(From(p.Value)); }
                    return new JsonData(JsonKind.Object, e.GetRawText(), items.ToArray(), names.ToArray());
                }
            case JsonValueKind.Array:
                {
                    var items = new List<JsonData>();
                    foreach (var v in e.EnumerateArray()) items.Add(From(v));
                    return new JsonData(JsonKind.Array, e.GetRawText(), items.ToArray());
                }
            case JsonValueKind.String: return new JsonData(JsonKind.String, e.GetString()!);
            case JsonValueKind.Number: return new JsonData(JsonKind.Number, e.GetRawText());
            case JsonValueKind.True: return new JsonData(JsonKind.Bool, "true");
            case JsonValueKind.False: return new JsonData(JsonKind.Bool, "false");
            default: return new JsonData(JsonKind.Null, "null");
        }
    }

    public bool IsNull => Kind == JsonKind.Null;
    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;

    /// <summary>
    /// The text form: a string's own characters (unescaped), a number as written, "true", "false", "null";
    /// for an object or array, its JSON text.
    /// </summary>
    public string Text => _text;

    public override string ToString() => _text;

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
            if (!_byName!.TryGetValue(name, out var i)) throw new JsonReadException($"JSON object has no member \"{name}\".");
            return _items[i];
        }
    }

    public bool Has(string name) => _byName != null && _byName.ContainsKey(name);

    public bool TryGet(string name, out JsonData? value)
    {
        if (_byName != null && _byName.TryGetValue(name, out var i)) { value = _items[i]; return true; }
        value = null;
        return false;
    }

    /// <summary>Member names of an object in the order of the text.</summary>
    public IReadOnlyList<string> Names => _names ?? Array.Empty<string>();

    /// <summary>Elements of an array (or member values of an object) in order.</summary>
    public IReadOnlyList<JsonData> Items => _items;

    /// <summary>The text form read as a 32-bit integer: a JSON number or a string of decimal digits.</summary>
    public int AsInt()
    {
        RequireScalar("an integer");
        if (int.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new JsonReadException($"JSON value {Quote()} is not a 32-bit integer.");
    }

    public long AsLong()
    {
        RequireScalar("an integer");
        if (long.TryParse(_text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)) return v;
        throw new JsonReadException($"JSON value {Quote()} is not a 64-bit integer.");
    }

    public double AsDouble()
    {
        RequireScalar("a number");
        if (double.TryParse(_text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) return v;
        throw new JsonReadException($"JSON value {Quote()} is not a number.");
    }

    /// <summary>The text form read as a boolean: JSON true and false, and the texts "true" and "false" in any case.</summary>
    public bool AsBool()
    {
        RequireScalar("a boolean");
        if (string.Equals(_text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(_text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        throw new JsonReadException($"JSON value {Quote()} is not a boolean.");
    }

    void RequireScalar(string what)
    {
        if (Kind is JsonKind.Object or JsonKind.Array) throw new JsonReadException($"A JSON {KindName} is not {what}.");
    }

    string Quote() => Kind == JsonKind.String ? "\"" + _text + "\"" : _text;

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
