/*
 * Declares the log lines as partial methods whose bodies the LoggerMessage source generator writes
 * at build time, matching placeholders to parameters by name, ignoring case.
 */
namespace Wordbite.Server;

/// <summary>The server's own log lines, built once instead of parsing their templates on every call.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// Where brings its own leading space or is empty, so the template has none before it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Wordbite server on {Urls}, {Store} store{Where}")]
    public static partial void Started(ILogger logger, string urls, string store, string where);

    /// <summary>
    /// The exception needs no placeholder: the generator hands it to the logger separately, which
    /// prints the stack trace.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path} failed; further failures of this cause are counted, not logged one by one")]
    public static partial void RequestFailed(ILogger logger, Exception exception, string method, PathString path);

    [LoggerMessage(Level = LogLevel.Error, Message = "{Count} more requests failed in {Seconds} s, the last {Where}: {Cause}")]
    public static partial void RequestFailedAgain(ILogger logger, long count, double seconds, string where, string cause);

    [LoggerMessage(Level = LogLevel.Information, Message = "Removed {Count} analytics rows past retention")]
    public static partial void AnalyticsRemoved(ILogger logger, long count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Analytics retention could not run now ({Reason}); trying again in a minute")]
    public static partial void RetentionFailed(ILogger logger, string reason);
}
