using Vantor;
using Vantor.Engine;

/// <summary>The JSON request with a result callback that the scripts use for their HTTP calls.</summary>
public static partial class GameUtility
{
    /// <summary>
    /// POSTs <paramref name="json"/> (UTF-8, "application/json;charset=utf-8") to <paramref name="url"/>.
    /// On the main thread, exactly once: (true, response body) on success; otherwise the error text is
    /// logged as an error and the callback gets (false, error text). An HTTP error status is a failure.
    /// </summary>
    public static void RequestByJsonBodyPost(string url, string json, Action<bool, string>? callback)
    {
        NetHttp.PostJsonAsync(url ?? "", json ?? "", "application/json;charset=utf-8")
            .ContinueWith(t => MainThread.Post(() => Complete(t.Result, callback)), TaskScheduler.Default);
    }

    static void Complete(HttpOutcome outcome, Action<bool, string>? callback)
    {
        if (string.IsNullOrEmpty(outcome.Error))
        {
            callback?.Invoke(true, outcome.Body);
            return;
        }
        Log.Error(outcome.Error);
        callback?.Invoke(false, outcome.Error);
    }
}
