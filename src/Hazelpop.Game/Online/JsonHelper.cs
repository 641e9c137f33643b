using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Hazelpop.Game.Online;

/// <summary>Reads and writes bare arrays through a one-member wrapper object {"Items":[...]}.</summary>
/// <remarks>The wrappers' readers are generated at build time (a native build has no run-time code
/// generation), so the element types are the account records listed on <see cref="AccountJson"/>.</remarks>
public static class JsonHelper
{
    public static T[] FromJson<T>(string json)
    {
        var wrapper = JsonSerializer.Deserialize(json, WrapperInfo<T>());
        return wrapper?.Items ?? Array.Empty<T>();
    }

    public static string ToJson<T>(T[] array)
    {
        var wrapper = new Wrapper<T> { Items = array };
        return JsonSerializer.Serialize(wrapper, WrapperInfo<T>());
    }

    static JsonTypeInfo<Wrapper<T>> WrapperInfo<T>() =>
        AccountJson.Default.GetTypeInfo(typeof(Wrapper<T>)) as JsonTypeInfo<Wrapper<T>>
        ?? throw new NotSupportedException($"JsonHelper has no reader for arrays of {typeof(T).Name}: add Wrapper<{typeof(T).Name}> to AccountJson.");

    public class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }
}

/// <summary>The account records that <see cref="JsonHelper"/> wraps.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = false)]
[JsonSerializable(typeof(JsonHelper.Wrapper<PuzzleGameData>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<PuzzleLeaderBoardPlayerData>))]
[JsonSerializable(typeof(JsonHelper.Wrapper<EndlessLeaderBoardPlayerData>))]
public sealed partial class AccountJson : JsonSerializerContext { }
