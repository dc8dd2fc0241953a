using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace RuvoFramework;

// The scripts' HTTP calls with their retries and fixed failure texts, and small helpers.
public partial class NetworkManager
{
    const string NetworkTimeOut = "Network TimeOut";
    const string NetworkFail = "Network Fail";
    const int RetryTimeoutSeconds = 5;

    public static void HttpGetString(string url, Action<string> succeedCallBack, Action<string>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        PlainCall(url, HttpVerb.Get, null, r => succeedCallBack(r.DataAsText), errorCallBack).Send(retryCount, timeout);
    }

    public static void HttpGetBytes(string url, Action<byte[]> succeedCallBack, Action<string>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        PlainCall(url, HttpVerb.Get, null, r => succeedCallBack(r.Data), errorCallBack).Send(retryCount, timeout);
    }

    /// <summary>POST with a form field for every key-value pair of <paramref name="param"/>, read as texts.</summary>
    public static void HttpPostString(string url, IDictionary? param, Action<string> succeedCallBack, Action<string>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        PlainCall(url, HttpVerb.Post, TableFields(param), r => succeedCallBack(r.DataAsText), errorCallBack).Send(retryCount, timeout);
    }

    public static void HttpPostBytes(string url, IDictionary? param, Action<byte[]> succeedCallBack, Action<string>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        PlainCall(url, HttpVerb.Post, TableFields(param), r => succeedCallBack(r.Data), errorCallBack).Send(retryCount, timeout);
    }

    /// <summary>GET whose failed replies are retried too (with 5 s time-outs); success gets the bytes and the text.</summary>
    public static void HttpGetProtobuf(string url, Action<byte[], string> succeedCallBack, Action<string>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        new HttpCall
        {
            Url = url,
            Verb = HttpVerb.Get,
            RetryFailedReply = true,
            RetryTimeout = RetryTimeoutSeconds,
            OnSuccess = r => succeedCallBack(r.Data, r.DataAsText),
            OnLastFailure = _ => errorCallBack?.Invoke(NetworkTimeOut),
            OnRefused = reason => errorCallBack?.Invoke(reason),
        }.Send(retryCount, timeout);
    }

    /// <summary>Login POST with the field key1=value1 when key1 is given, then key2=value2 when key2 is given.</summary>
    public static void HttpLogin(string url, string? key1, string? value1, string? key2, string? value2,
        Action<LoginHttpResponseData> succeedCallBack, Action<string?, int>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        var fields = new List<KeyValuePair<string, string>>();
        if (key1 is not null) fields.Add(new(key1, value1 ?? ""));
        if (key2 is not null) fields.Add(new(key2, value2 ?? ""));
        var address = LoggedAddress(url);
        LoginCall(url, fields, succeedCallBack, errorCallBack,
            onSending: () => Engine.Debug.Log(string.Format("发送http请求: {0}", address)),
            onCompleted: null,
            onLastFailure: r => Engine.Debug.Log(string.Format("http login network fail: {0}", r.Response?.Message ?? ""))).Send(retryCount, timeout);
    }

    /// <summary>Login POST whose fields come from "name=value" parts of <paramref name="toSplit"/> joined by "&amp;".</summary>
    public static void HttpLoginSplit(string url, string? toSplit, Action<LoginHttpResponseData> succeedCallBack, Action<string?, int>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        LoginCall(url, SplitFields(toSplit), succeedCallBack, errorCallBack,
            onSending: null,
            onCompleted: r =>
            {
                if (r.State != HttpRequestState.Finished) Engine.Debug.Log("----HttpLoginSplit HTTPRequest req.State = " + r.State);
            },
            onLastFailure: null).Send(retryCount, timeout);
    }

    /// <summary>Login POST whose fields come from <paramref name="strParam"/>, read like the text of <see cref="HttpLoginSplit"/>.</summary>
    public static void HttpPost(string url, string? strParam, Action<LoginHttpResponseData> succeedCallBack, Action<string?, int>? errorCallBack, int retryCount, int timeout)
    {
        ArgumentNullException.ThrowIfNull(succeedCallBack);
        var address = LoggedAddress(url);
        LoginCall(url, SplitFields(strParam), succeedCallBack, errorCallBack,
            onSending: () => Engine.Debug.Log(address),
            onCompleted: null,
            onLastFailure: null).Send(retryCount, timeout);
    }

    /// <summary>SHA-1 of the UTF-8 bytes, as 40 lowercase hex digits.</summary>
    public static string GetSha1(string value) =>
        Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(value ?? throw new ArgumentNullException(nameof(value)))));

    public static byte[] GetBytesFromHex(string hexString) => LoginHttpResponseData.GetBytesFromHex(hexString);

    public static byte[] GetBytesFromBase64(string data) => LoginHttpResponseData.GetBytesFromBase64(data);

    /// <summary>True when the platform reports the network reachable in any way.</summary>
    public static bool NetAvailable => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>True when the platform reports reachability through a local-area network.</summary>
    public static bool IsWifi => Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The address as it may be logged: without its query and user part, which may carry credentials.</summary>
    internal static string LoggedAddress(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);
        int cut = url.IndexOfAny(['?', '#']);
        return cut < 0 ? url : url[..cut];
    }

    static HttpCall PlainCall(string url, HttpVerb verb, IReadOnlyList<KeyValuePair<string, string>>? fields,
        Action<HttpResponse> onSuccess, Action<string>? errorCallBack) => new()
    {
        Url = url,
        Verb = verb,
        Fields = fields ?? Array.Empty<KeyValuePair<string, string>>(),
        OnSuccess = onSuccess,
        OnFailedReply = r => errorCallBack?.Invoke(r.DataAsText),
        OnLastFailure = _ => errorCallBack?.Invoke(NetworkTimeOut),
        OnRefused = reason => errorCallBack?.Invoke(reason),
    };

    static HttpCall LoginCall(string url, IReadOnlyList<KeyValuePair<string, string>> fields,
        Action<LoginHttpResponseData> succeedCallBack, Action<string?, int>? errorCallBack,
        Action? onSending, Action<HttpRequest>? onCompleted, Action<HttpRequest>? onLastFailure) => new()
    {
        Url = url,
        Verb = HttpVerb.Post,
        Fields = fields,
        RetryFailedReply = true,
        RetryTimeout = RetryTimeoutSeconds,
        OnSending = onSending,
        OnCompleted = onCompleted,
        OnSuccess = r =>
        {
            LoginHttpResponseData data;
            try
            {
                data = new LoginHttpResponseData(r.DataAsText);
            }
            catch (Exception e)
            {
                // The reply carries the token and the key: only the kind of failure is logged.
                Engine.Debug.LogError("http login reply unreadable: " + e.GetType().Name);
                errorCallBack?.Invoke(NetworkFail, 0);
                return;
            }
            if (data.status == 200) succeedCallBack(data);
            else errorCallBack?.Invoke(data.err, data.status);
        },
        OnLastFailure = r =>
        {
            onLastFailure?.Invoke(r);
            errorCallBack?.Invoke(NetworkFail, 0);
        },
        OnRefused = reason => errorCallBack?.Invoke(reason, 0),
    };

    /// <summary>Fields from text split at every "&amp;", each part at its first "="; a part without "=" has an empty value.</summary>
    static List<KeyValuePair<string, string>> SplitFields(string? text)
    {
        var fields = new List<KeyValuePair<string, string>>();
        if (text is null) return fields;
        foreach (var part in text.Split('&'))
        {
            int eq = part.IndexOf('=');
            fields.Add(eq < 0 ? new(part, "") : new(part[..eq], part[(eq + 1)..]));
        }
        return fields;
    }

    static List<KeyValuePair<string, string>>? TableFields(IDictionary? table)
    {
        if (table is null) return null;
        var fields = new List<KeyValuePair<string, string>>();
        foreach (DictionaryEntry pair in table)
            fields.Add(new(AsText(pair.Key), AsText(pair.Value)));
        return fields;
    }

    static string AsText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
}
