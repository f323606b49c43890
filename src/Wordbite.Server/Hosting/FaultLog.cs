namespace Wordbite.Server.Hosting;

/// <summary>
/// Failed requests, logged without flooding: the first failure of each cause is logged with its
/// stack trace, later ones of the same cause are counted and reported in one line (no stack) once
/// <c>interval</c> has passed, or at the next <see cref="Flush"/>. A database that stops under 64
/// writers then writes a few lines a minute, not megabytes.
/// </summary>
internal sealed class FaultLog(ILogger log, TimeProvider clock, TimeSpan interval)
{
    /// <summary>Causes remembered at most; failures of further causes are counted together.</summary>
    private const int MaxCauses = 1000;
    private const string OtherCauses = "other causes";

    private sealed class Cause(string text)
    {
        public readonly string Text = text;
        public long Unreported;
        public long Since;
        public string Where = "";
    }

    private readonly Dictionary<string, Cause> causes = new(StringComparer.Ordinal);
    private readonly long origin = clock.GetTimestamp();

    private TimeSpan Now => clock.GetElapsedTime(origin);

    public void RequestFailed(Exception e, string method, PathString path)
    {
        string key = CauseOf(e);
        string where = $"{method} {path}";
        lock (causes)
        {
            if (!causes.TryGetValue(key, out var cause))
            {
                if (causes.Count < MaxCauses)
                {
                    causes[key] = new Cause(key) { Since = Now.Ticks };
                    ServerLog.RequestFailed(log, e, method, path);
                    return;
                }
                if (!causes.TryGetValue(OtherCauses, out cause)) causes[OtherCauses] = cause = new Cause(OtherCauses) { Since = Now.Ticks };
            }
            if (cause.Unreported == 0) cause.Since = Now.Ticks;
            cause.Unreported++;
            cause.Where = where;
            if (Now.Ticks - cause.Since >= interval.Ticks) Report(cause);
        }
    }

    /// <summary>Reports every count not yet reported; called on a timer and when the server stops.</summary>
    public void Flush()
    {
        lock (causes)
            foreach (var cause in causes.Values)
                if (cause.Unreported > 0) Report(cause);
    }

    private void Report(Cause cause)
    {
        double seconds = Math.Max(0, (Now.Ticks - cause.Since) / (double)TimeSpan.TicksPerSecond);
        ServerLog.RequestFailedAgain(log, cause.Unreported, Math.Round(seconds, 1), cause.Where, cause.Text);
        cause.Unreported = 0;
        cause.Since = Now.Ticks;
    }

    /// <summary>What failed, where it was thrown: the innermost exception's type, message and throwing method.</summary>
    internal static string CauseOf(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        string message = inner.Message.Split('\n')[0];
        if (message.Length > 300) message = message[..300];
        string site = inner.TargetSite is { } m ? $" at {m.DeclaringType?.FullName}.{m.Name}" : "";
        return e == inner ? $"{inner.GetType().FullName}: {message}{site}" : $"{e.GetType().FullName} from {inner.GetType().FullName}: {message}{site}";
    }
}
