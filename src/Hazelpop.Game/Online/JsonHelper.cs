/*
 * Serializes arrays inside a wrapper object and unwraps them again, using the same options both
 * ways.
 */
using System.Text.Json;

namespace Hazelpop.Game.Online;

/// <summary>Reads and writes bare arrays through a one-member wrapper object {"Items":[...]}.</summary>
public static class JsonHelper
{
    /// <summary>
    /// Items is a field, which System.Text.Json skips unless IncludeFields is set.
    /// </summary>
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = false };

    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize<Wrapper<T>>(json, Options);
        // The JSON text null, or a null Items, yields an empty array.
        return wrapper?.Items ?? Array.Empty<T>();
    }

    public static string ToJson<T>(T[] array)
    {
        var wrapper = new Wrapper<T> { Items = array };
        return JsonSerializer.Serialize(wrapper, Options);
    }

    public class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }
}
