/*
 * Turns an HTTP body into a checked JsonDocument and then lets endpoints pull bounded values out
 * of it. ReadObjectAsync comes first: it caps the size, checks the encoding, parses, and walks the
 * tree with CheckTexts, so later GetString calls meet no broken surrogates. Text, IntegerMember
 * and Array then read members of that document, and Members adds the JSON names, looked up by
 * reflection and cached in Names. Bad input surfaces as RequestRefused with status 400 or 413. The
 * caller owns the returned document and must not dispose it while its elements are in use.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;

namespace Hazelpop.Server.Api;

/// <summary>
/// Reads a request body as one JSON object and its members, refusing anything else with a clear
/// message. Integers may come as numbers (the game writes large ones in exponent form, 1.234568E+07)
/// or as digit texts.
/// </summary>
public static class RequestBody
{
    /// <summary>
    /// Also bounds the recursion of CheckTexts. {"a":[1]} has depth 2.
    /// </summary>
    private const int MaxDepth = 8;

    public static async Task<JsonDocument> ReadObjectAsync(HttpContext context, int maxBytes)
    {
        // A chunked request has a null ContentLength, which compares false here, so the loop below
        // must count the bytes itself.
        if (context.Request.ContentLength > maxBytes) throw TooLarge(maxBytes);
        var sizeFeature = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The server's own limit follows maxBytes. Setting it once reading has begun would throw,
        // hence the IsReadOnly test.
        if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = maxBytes;

        byte[] bytes;
        try
        {
            // Straight from the connection's buffers into one array of the body's size.
            var pipe = context.Request.BodyReader;
            while (true)
            {
                var read = await pipe.ReadAsync(context.RequestAborted);
                // Nothing is consumed between rounds, so the buffer's length is the whole body
                // received so far.
                if (read.Buffer.Length > maxBytes)
                {
                    pipe.AdvanceTo(read.Buffer.End);
                    throw TooLarge(maxBytes);
                }
                if (read.IsCompleted || read.IsCanceled)
                {
                    // Copied before AdvanceTo, which gives the buffer's memory back to the pipe.
                    bytes = read.Buffer.ToArray();
                    pipe.AdvanceTo(read.Buffer.End);
                    break;
                }
                // Consumes nothing but marks everything as examined: the next read waits for new
                // bytes and then returns them together with the old ones. Without the second
                // argument's mark it could return the same bytes again at once.
                pipe.AdvanceTo(read.Buffer.Start, read.Buffer.End);
            }
        }
        catch (BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's limit can trip before the loop's own count does; both give the same
            // answer.
            throw TooLarge(maxBytes);
        }
        catch (BadHttpRequestException)
        {
            throw new RequestRefused(StatusCodes.Status400BadRequest, "The request body could not be read");
        }

        if (bytes.Length == 0) throw Bad("The request body is empty; a JSON object is expected");
        // Strict UTF-8: overlong forms, stray continuation bytes and encoded surrogates are refused here
        // rather than turning into replacement characters, or into failures deep in the database driver.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw Bad("The request body is not valid UTF-8 text");
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
        }
        catch (JsonException)
        {
            throw Bad($"The request body is not valid JSON (or nests deeper than {MaxDepth} levels)");
        }
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw Bad("The request body must be a JSON object");
        }
        try
        {
            CheckTexts(document.RootElement, "");
        }
        catch
        {
            // The caller never receives a refused document, so it is released here.
            document.Dispose();
            throw;
        }
        return document;
    }

    /// <summary>
    /// Every name and text of the body must be storable: a JSON escape can still spell an unpaired
    /// surrogate (\ud800), which no database column takes, and NUL, which PostgreSQL's text refuses.
    /// </summary>
    private static void CheckTexts(JsonElement element, string path)
    {
        // Builds the path as it descends: in {"levels":[{"name":"x"}]} the text is reached as
        // levels, levels[0], then levels[0].name. Numbers, booleans and null hold no text and
        // match no case.
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    var where = path.Length == 0 ? "A member name" : $"A member name in {Label(path)}";
                    string name;
                    // Decoding an escaped lone surrogate throws InvalidOperationException, turned
                    // here into a 400 that says where it is.
                    try { name = member.Name; }
                    catch (InvalidOperationException) { throw Bad($"{where} holds a broken character (an unpaired UTF-16 surrogate)"); }
                    Decoded(name, where);
                    CheckTexts(member.Value, path.Length == 0 ? name : $"{path}.{name}");
                }
                break;
            case JsonValueKind.Array:
                var index = 0;
                foreach (var item in element.EnumerateArray()) CheckTexts(item, $"{path}[{index++}]");
                break;
            case JsonValueKind.String:
                string text;
                try { text = element.GetString()!; }
                catch (InvalidOperationException) { throw Bad($"{Label(path)} holds a broken character (an unpaired UTF-16 surrogate)"); }
                Decoded(text, Label(path));
                break;
        }
    }

    private static string Label(string path) =>
        path.Length == 0 ? "The body" : path.IndexOfAny(['.', '[']) < 0 ? $"\"{path}\"" : path;

    private static string Decoded(string text, string label)
    {
        if (text.Contains('\0')) throw Bad($"{label} holds a NUL character");
        for (var i = 0; i < text.Length; i++)
        {
            // A valid pair is skipped whole: with a high surrogate at 1 and its low half at 2, i
            // goes to 2 here and the loop moves on to 3.
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(text[i])) throw Bad($"{label} holds a broken character (an unpaired UTF-16 surrogate)");
        }
        return text;
    }

    /// <summary>
    /// Absent and null count alike: refused when required, otherwise "". A present but empty text
    /// passes even when required. The length is in UTF-16 units, so an emoji outside the basic
    /// plane counts as two.
    /// </summary>
    public static string Text(JsonElement obj, string name, int maxLength, bool required = true)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (required) throw Bad($"\"{name}\" is missing");
            return "";
        }
        if (value.ValueKind != JsonValueKind.String) throw Bad($"\"{name}\" must be a text");
        var text = value.GetString()!;
        if (text.Length > maxLength) throw Bad($"\"{name}\" is longer than {maxLength} characters");
        return text;
    }

    /// <summary>
    /// The fallback is returned as given, without a check against min and max.
    /// </summary>
    public static int IntegerMember(JsonElement obj, string name, int min, int max, int? fallback = null)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            if (fallback is { } given) return given;
            throw Bad($"\"{name}\" is missing");
        }
        return IntegerValue(value, name, min, max);
    }

    public static int IntegerValue(JsonElement value, string name, int min, int max)
    {
        long? whole = value.ValueKind switch
        {
            JsonValueKind.Number => ParseNumber(value.GetRawText()),
            JsonValueKind.String => ParseDigits(value.GetString()!),
            _ => throw Bad($"\"{name}\" must be a whole number"),
        };
        // Compared as a long, so 3000000000 is refused rather than wrapped; within int bounds the
        // cast below loses nothing.
        if (whole is not { } number || number < min || number > max)
            throw Bad($"\"{name}\" must be a whole number from {min} to {max}");
        return (int)number;
    }

    /// <summary>
    /// Null means absent or JSON null, while an empty array is returned as such. The kinds of the
    /// entries are left to the caller.
    /// </summary>
    public static JsonElement? Array(JsonElement obj, string name, int maxItems)
    {
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.Array) throw Bad($"\"{name}\" must be an array");
        if (value.GetArrayLength() > maxItems) throw Bad($"\"{name}\" holds more than {maxItems} entries");
        return value;
    }

    /// <summary>
    /// 1.234568E+07 fails the plain parse, then becomes the decimal 12345680 and is accepted. 1.5
    /// fails the Truncate test and 1E+30 the long range; both give null, which IntegerValue
    /// refuses.
    /// </summary>
    private static long? ParseNumber(string raw)
    {
        if (long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var plain)) return plain;
        // Exponent and fraction forms: accepted when they name a whole number exactly.
        if (raw.Length <= 40 && decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && d == decimal.Truncate(d) && d >= long.MinValue && d <= long.MaxValue)
            return (long)d;
        return null;
    }

    /// <summary>
    /// Stricter than ParseNumber: "1E3" gives null here, though the number 1E3 reads as 1000. The
    /// 19 characters include any sign.
    /// </summary>
    private static long? ParseDigits(string text)
    {
        var trimmed = text.Trim();
        if (trimmed.Length is 0 or > 19) return null;
        return long.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw Bad(...) inside
    /// expressions and the compiler sees that the path ends.
    /// </summary>
    public static RequestRefused Bad(string message) => new(StatusCodes.Status400BadRequest, message);

    /// <summary>
    /// Reads the members of a request record: the JSON names come from the record that OpenAPI
    /// describes, so the description and what is read cannot drift apart.
    /// </summary>
    public static Members<T> Of<T>(JsonElement element) => new(element);

    /// <summary>
    /// Keeps each looked-up name for the life of the process. Racing requests may both do the
    /// lookup, but they arrive at the same name.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), string> Names = new();

    /// <summary>
    /// Takes the C# property name, best given with nameof. A missing property or attribute is a
    /// mistake in the record, not in the request, so it throws InvalidOperationException rather
    /// than RequestRefused.
    /// </summary>
    public static string NameOf<T>(string property) => Names.GetOrAdd((typeof(T), property), key =>
        key.Item1.GetProperty(key.Item2)?.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute), false)
            .Cast<System.Text.Json.Serialization.JsonPropertyNameAttribute>().SingleOrDefault()?.Name
        ?? throw new InvalidOperationException($"{key.Item1.Name}.{key.Item2} has no JSON name"));

    public readonly struct Members<T>(JsonElement element)
    {
        /// <summary>
        /// The RequestBody prefix is needed: a bare Text would bind to this method itself. The same
        /// goes for Array below.
        /// </summary>
        public string Text(string property, int maxLength, bool required = true) => RequestBody.Text(element, NameOf<T>(property), maxLength, required);

        /// <summary>
        /// Passes no fallback, so a missing member is refused.
        /// </summary>
        public int Integer(string property, int min, int max) => IntegerMember(element, NameOf<T>(property), min, max);

        public JsonElement? Array(string property, int maxItems) => RequestBody.Array(element, NameOf<T>(property), maxItems);
    }

    private static RequestRefused TooLarge(int maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, $"The request body is larger than {maxBytes} bytes");
}
