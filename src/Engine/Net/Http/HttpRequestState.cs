namespace Engine;

/// <summary>Where a request stands. The last five are final; the completion callback sees one of them.</summary>
public enum HttpRequestState
{
    Initial,
    Queued,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}
