namespace Quorvale.Platform.Analytics;

/// <summary>The Facebook SDK as the game uses it; the app identifier comes from the SDK's own configuration.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK and calls <paramref name="onInitComplete"/> on the main thread when it has finished, whether or not it succeeded (no hide-game or authentication callback).</summary>
    void Init(Action onInitComplete);

    /// <summary>Logs an app activation (a session start).</summary>
    void ActivateApp();

    /// <summary>Logs an app event with an optional value to sum and its parameters.</summary>
    void LogAppEvent(string logEvent, float? valueToSum, IReadOnlyDictionary<string, object> parameters);
}
