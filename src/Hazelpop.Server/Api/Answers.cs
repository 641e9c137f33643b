/*
 * Defines the JSON shapes that the API sends and accepts, and builds the common envelope around
 * each answer. Endpoints wrap their data with Answers.Ok or return Answers.Refuse; code deeper
 * down can throw RequestRefused instead, and code without a result to return writes with
 * WriteRefusalAsync. The three Answers methods share one set of serializer options, so successes
 * and refusals look alike on the wire. Member names are pinned by attributes, uneven casing
 * included, and changing one changes the protocol.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Hazelpop.Server.Api;

/// <summary>Every answer the game reads: {"status","message","data"}.</summary>
public sealed class Answer<T>
{
    /// <summary>
    /// Repeats in the body what the HTTP status says: Ok pairs true with 200, Refuse pairs false
    /// with the code it is given.
    /// </summary>
    [JsonPropertyName("status")] public bool Status { get; init; }
    [JsonPropertyName("message")] public string Message { get; init; } = "";
    /// <summary>
    /// A refusal leaves this null, and it is still written, as "data":null, because the options in
    /// Answers.Json drop no nulls.
    /// </summary>
    [JsonPropertyName("data")] public T? Data { get; init; }
}

/// <summary>
/// Sent after both registration and login, so a client handles the two alike.
/// </summary>
public sealed class AccountData
{
    [JsonPropertyName("userId")] public int UserId { get; init; }
    [JsonPropertyName("userEmail")] public string UserEmail { get; init; } = "";
    [JsonPropertyName("userMobile")] public string UserMobile { get; init; } = "";
    [JsonPropertyName("userName")] public string UserName { get; init; } = "";
    /// <summary>Always empty: a stored password never leaves the server.</summary>
    [JsonPropertyName("userPassword")] public string UserPassword { get; init; } = "";
    /// <summary>
    /// The plain token, to be sent back as "Authorization: Bearer &lt;token&gt;". The store holds
    /// only its hash, so it can't be read out again later.
    /// </summary>
    [JsonPropertyName("token")] public string Token { get; init; } = "";
    [JsonPropertyName("tokenExpires")] public DateTimeOffset TokenExpires { get; init; }
}

public sealed class ProfileData
{
    [JsonPropertyName("userName")] public string UserName { get; init; } = "";
    [JsonPropertyName("userEmail")] public string UserEmail { get; init; } = "";
    /// <summary>
    /// Null is written out as null, whereas an empty puzzle list goes out as [].
    /// </summary>
    [JsonPropertyName("endLessData")] public EndlessData? EndLessData { get; init; }
    [JsonPropertyName("puzzleData")] public List<PuzzleLevelData> PuzzleData { get; init; } = [];
}

public sealed class EndlessData
{
    [JsonPropertyName("score")] public int Score { get; init; }
}

public sealed class PuzzleLevelData
{
    [JsonPropertyName("level")] public int Level { get; init; }
    /// <summary>
    /// Spelled differently from "noOfStar" in the requests. The two names belong to separate
    /// messages and can't be unified without changing what clients see.
    /// </summary>
    [JsonPropertyName("NoofStar")] public int NoofStar { get; init; }
    [JsonPropertyName("score")] public int Score { get; init; }
}

public sealed class PuzzleSavedData
{
    [JsonPropertyName("levels")] public int Levels { get; init; }
}

public sealed class EndlessSavedData
{
    [JsonPropertyName("score")] public int Score { get; init; }
}

public sealed class EndlessSeedData
{
    /// <summary>The seed to play the game on, 0 to 4294967295.</summary>
    [JsonPropertyName("seed")] public long Seed { get; init; }
    /// <summary>Seconds until it is no longer good, counted from the answer.</summary>
    [JsonPropertyName("expiresIn")] public int ExpiresIn { get; init; }
}

public sealed class LeaderboardData
{
    [JsonPropertyName("endless_json")] public List<EndlessRankData> EndlessJson { get; init; } = [];
    [JsonPropertyName("puzzle_json")] public List<PuzzleRankData> PuzzleJson { get; init; } = [];
}

public sealed class EndlessRankData
{
    [JsonPropertyName("Rank")] public int Rank { get; init; }
    [JsonPropertyName("UserName")] public string UserName { get; init; } = "";
    [JsonPropertyName("Score")] public int Score { get; init; }
    /// <summary>The verified game behind the row (GET /api/replay/{id}); absent on an unverified board.</summary>
    [JsonPropertyName("ReplayId")][JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? ReplayId { get; init; }
}

public sealed class PuzzleRankData
{
    [JsonPropertyName("Rank")] public int Rank { get; init; }
    [JsonPropertyName("UserName")] public string UserName { get; init; } = "";
    [JsonPropertyName("Level")] public int Level { get; init; }
    /// <summary>
    /// The condition on the property wins over the Never in Answers.Json, so a row without a replay
    /// lacks this member altogether instead of showing null.
    /// </summary>
    [JsonPropertyName("ReplayId")][JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public long? ReplayId { get; init; }
}

public sealed class CountData
{
    [JsonPropertyName("count")] public int Count { get; init; }
}

public sealed class HealthData
{
    [JsonPropertyName("database")] public string Database { get; init; } = "";
}

// Request shapes: OpenAPI describes them, and the handlers read their members by these names
// (RequestBody.Of<T>), with the game's number rules on top: integers may also come in exponent
// form or as digit texts.
public sealed record RegistrationRequest(
    [property: JsonPropertyName("userEmail")] string UserEmail,
    [property: JsonPropertyName("userPassword")] string UserPassword,
    [property: JsonPropertyName("userName")] string UserName,
    [property: JsonPropertyName("userMobile")] string UserMobile);

/// <summary>
/// The userName member may hold an e-mail instead; Login tells them apart by the @.
/// </summary>
public sealed record LoginRequest(
    [property: JsonPropertyName("userName")] string UserName,
    [property: JsonPropertyName("userPassword")] string UserPassword);

/// <summary>
/// The handler reads these members one by one through nameof and applies the limits itself: an id
/// from 1 to int.MaxValue, and 6 to 128 characters for the new password. The types here enforce
/// neither.
/// </summary>
public sealed record ChangePasswordRequest(
    [property: JsonPropertyName("userId")] int UserId,
    [property: JsonPropertyName("oldPassword")] string OldPassword,
    [property: JsonPropertyName("newPassword")] string NewPassword);

public sealed record DeleteAccountRequest(
    [property: JsonPropertyName("userId")] int UserId,
    [property: JsonPropertyName("userPassword")] string UserPassword);

public sealed record ProfileRequest([property: JsonPropertyName("userId")] int UserId);

public sealed record LevelDataItem(
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("noOfStar")] int NoOfStar,
    [property: JsonPropertyName("time")] int Time);

public sealed record UpdateProfileRequest(
    [property: JsonPropertyName("userId")] int UserId,
    [property: JsonPropertyName("gameType")] string GameType,
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("score")] int Score,
    [property: JsonPropertyName("noOfStar")] int? NoOfStar,
    [property: JsonPropertyName("time")] int? Time,
    [property: JsonPropertyName("levelData")] List<LevelDataItem>? LevelData);

public sealed record AnalyticsEventItem(
    [property: JsonPropertyName("time")] string Time,
    [property: JsonPropertyName("event")] string Event,
    [property: JsonPropertyName("parameter")] string Parameter,
    [property: JsonPropertyName("value")] string Value);

public sealed record AnalyticsRequest([property: JsonPropertyName("events")] List<AnalyticsEventItem> Events);

/// <summary>A refusal the endpoint explains to the caller; turned into the JSON form by the pipeline.</summary>
public sealed class RequestRefused(int statusCode, string message) : Exception(message)
{
    /// <summary>
    /// The HTTP status to answer with. The exception's message is shown to the caller, so it must
    /// be worded for them and hold no internals.
    /// </summary>
    public int StatusCode { get; } = statusCode;
}

public static class Answers
{
    /// <summary>
    /// One shared instance, because System.Text.Json caches type metadata per options object. Any
    /// answer written without it could fall back to other defaults and break the common form.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        PropertyNamingPolicy = null,
        // Answers go out as application/json, never into a page, so quotes can stay plain \" escapes.
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// T comes from the data argument. A bare null has no type to infer, so callers without data
    /// write Ok&lt;object?&gt;(message, null).
    /// </summary>
    public static IResult Ok<T>(string message, T data) =>
        Results.Json(new Answer<T> { Status = true, Message = message, Data = data }, Json, statusCode: StatusCodes.Status200OK);

    public static IResult Refuse(int statusCode, string message) =>
        Results.Json(new Answer<object> { Status = false, Message = message, Data = null }, Json, statusCode: statusCode);

    public static Task WriteRefusalAsync(HttpContext context, int statusCode, string message)
    {
        // The status must be set before the body, since the first write sends the headers; for the
        // same reason this can't be used once a response has started.
        context.Response.StatusCode = statusCode;
        return context.Response.WriteAsJsonAsync(new Answer<object> { Status = false, Message = message, Data = null }, Json);
    }
}
