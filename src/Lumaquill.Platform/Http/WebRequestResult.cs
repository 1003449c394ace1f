namespace Lumaquill.Platform.Http;

/// <summary>Outcome kind of one HTTP request; the names are written into logs and breadcrumbs.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>No reply, or the exchange broke off: refused, unreachable, TLS, time-out, stall, abort, reset.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (400 and up) or a redirect, which is never followed.</summary>
    ProtocolError = 3,

    /// <summary>The reply arrived but could not be taken: over the size cap, refused by the sink, not storable.</summary>
    DataProcessingError = 4,
}
