namespace Quorvale.Platform.Analytics;

/// <summary>The AppsFlyer attribution SDK as the game uses it.</summary>
public interface IAppsFlyerSdk
{
    void SetIsDebug(bool shouldEnable);

    /// <summary>Sets the SDK up with the app's dev key and app store identifier; <paramref name="receiver"/> gets the conversion-data callbacks.</summary>
    void InitSDK(string devKey, string appId, IAppsFlyerConversionData receiver);

    /// <summary>Starts tracking; the conversion data arrives later, on the main thread.</summary>
    void StartSDK();

    void SendEvent(string eventName, IReadOnlyDictionary<string, string> eventValues);

    /// <summary>Writes to the SDK's own log.</summary>
    void AFLog(string methodName, string text);

    /// <summary>Reads a callback's JSON text into a dictionary (empty when the text is not a JSON object).</summary>
    Dictionary<string, object> CallbackStringToDictionary(string text);
}

/// <summary>The receiver of the AppsFlyer SDK's conversion-data callbacks, each delivered on the main thread with one text.</summary>
public interface IAppsFlyerConversionData
{
    void onConversionDataSuccess(string conversionData);

    void onConversionDataFail(string error);

    void onAppOpenAttribution(string attributionData);

    void onAppOpenAttributionFailure(string error);
}
