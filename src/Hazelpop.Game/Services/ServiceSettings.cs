namespace Hazelpop.Game.Services;

/// <summary>How the local ad network, the analytics sink and the games service behave (build settings).</summary>
public sealed record ServiceSettings
{
    /// <summary>Off: no ad is ever ready, so every call site shows nothing.</summary>
    public bool AdsEnabled { get; init; } = true;
    /// <summary>An interstitial is ready at most once per this many minutes (also after the game starts).</summary>
    public double InterstitialMinutes { get; init; } = 3;
    /// <summary>Simulated time a placement of the first network takes to load, and the share of loads that fail.</summary>
    public double PrimaryAdLoadSeconds { get; init; } = 1.5;
    public double PrimaryAdFailureRate { get; init; } = 0.1;
    /// <summary>The same for the second network's interstitials.</summary>
    public double SecondaryAdLoadSeconds { get; init; } = 2;
    public double SecondaryAdFailureRate { get; init; } = 0.1;
    /// <summary>Off: analytics events are written nowhere.</summary>
    public bool AnalyticsEnabled { get; init; } = true;
    /// <summary>Off: the local games service refuses every sign-in (for tests).</summary>
    public bool GamesServiceSignIn { get; init; } = true;
}
