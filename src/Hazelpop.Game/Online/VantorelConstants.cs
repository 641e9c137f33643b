/*
 * Supplies the JSON keys and game-type values that HttpRequestHandler.BuildBody writes into
 * request bodies, so changing a string changes what the server receives.
 */
namespace Hazelpop.Game.Online;

/// <summary>Member names of the account server's requests and the two game-type values.</summary>
public static class VantorelConstants
{
    public static string ATTRIBUTE_USER_EMAIL = "userEmail";
    public static string ATTRIBUTE_PASSWORD = "userPassword";
    public static string ATTRIBUTE_USER_NAME = "userName";
    public static string ATTRIBUTE_USER_MOBILE = "userMobile";
    public static string ATTRIBUTE_USER_ID = "userId";
    public static string ATTRIBUTE_GAME_TYPE = "gameType";
    public static string ATTRIBUTE_LEVEL = "level";
    public static string ATTRIBUTE_SCORE = "score";
    public static string ATTRIBUTE_NO_OF_STAR = "noOfStar";
    public static string ATTRIBUTE_TIME = "time";
    /// <summary>
    /// Both progress updates go to the same updateProfile address; this value under gameType marks
    /// a body as endless rather than puzzle.
    /// </summary>
    public static string VALUE_ENDLESS_TYPE = "endless";
    public static string VALUE_PUZZLE_TYPE = "puzzle";
}
