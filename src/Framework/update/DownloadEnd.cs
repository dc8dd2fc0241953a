namespace RuvoFramework;

/// <summary>How one CDN request of the download manager ended.</summary>
internal enum DownloadEnd
{
    /// <summary>A 2xx answer, stored at its target.</summary>
    Stored,

    /// <summary>An error, a time-out, another status, or a body that could not be stored: worth another try later.</summary>
    Failed,

    /// <summary>The request could not even be built (a malformed or refused address): another try cannot help.</summary>
    Unsendable,

    /// <summary>Stopped on purpose (pause, teardown, a priority request in its place): nobody retries it.</summary>
    Aborted,
}
