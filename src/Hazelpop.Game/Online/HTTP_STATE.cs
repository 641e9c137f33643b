namespace Hazelpop.Game.Online;

/// <summary>The six account operations; the values are part of the log lines' and tables' shared meaning.</summary>
public enum HTTP_STATE
{
    REGISTRATION_API = 0,
    LOGIN_API = 1,
    GET_PROFILE_DATA = 2,
    UPDATE_PROFILE_PUZZLE_DATA = 3,
    UPDATE_PROFILE_ENDLESS_DATA = 4,
    GET_LEADERBOARD = 5,
}

/// <summary>Notifications a request may carry; no operation sends any of them today.</summary>
public class HttpRequestCallback
{
    public virtual void ImageDownloaded(Hazelpop.Platform.Texture2D picture) { }
    public virtual void Failed() { }
    public virtual void PurchaseResponce(Hazelpop.Platform.JsonData answer) { }
}
