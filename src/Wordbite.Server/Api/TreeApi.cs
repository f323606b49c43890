/*
 * Answers the HTTP requests of the game: health, sign-in, reads and writes of the data tree, the
 * top-players query, the counter and analytics batches. Apart from Health and SignIn, each handler
 * first calls CallerAsync, which finds the account behind the bearer token and takes a permit, and
 * only then checks the app or path, reads any body and goes to the store. Record writes go to the
 * store first and then to the Leaderboard, which Query reads. The limiters, the last health answer
 * and the cached query JSON are shared by all requests, so one instance must serve them all.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Wordbite.Server.Auth;
using Wordbite.Server.Storage;

namespace Wordbite.Server.Api;

/// <summary>
/// The request handlers. Every refusal is a 4xx with {"error": "..."} and happens before anything
/// is written; a handler writes at most one thing and answers only after the store has kept it.
/// </summary>
public sealed class TreeApi(IStore store, Accounts accounts, TimeProvider clock, ServerOptions options, Leaderboard board) : IDisposable
{
    /// <summary>
    /// Wall-clock time in Unix milliseconds, which can jump if the system clock is set; Health
    /// allows for that.
    /// </summary>
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Keyed by account and shared by Write, Count and Analytics, so a burst of one leaves less for
    /// the others.
    /// </summary>
    private readonly ILimiter writeLimits = Limit(store, "write", options.WritePermits, options.WriteWindow, options, clock);
    /// <summary>
    /// Keyed by account; Read and Query draw on the same budget.
    /// </summary>
    private readonly ILimiter readLimits = Limit(store, "read", options.ReadPermits, options.ReadWindow, options, clock);
    /// <summary>
    /// Keyed by client address, since no account is known yet.
    /// </summary>
    private readonly ILimiter signInLimits = Limit(store, "signin", options.SignInPermits, options.SignInWindow, options, clock);
    /// <summary>
    /// Also keyed by address. Requests that end without a known caller pay from it, and it decides
    /// whether an unfamiliar token may be looked up.
    /// </summary>
    private readonly ILimiter strangerLimits = Limit(store, "stranger", options.UnauthenticatedPermits, options.UnauthenticatedWindow, options, clock);
    /// <summary>
    /// One bucket is enough, as the only key used is the empty string; hence the capacity of 1. It
    /// is kept by this process alone, even where the other limits are shared.
    /// </summary>
    private readonly RateTable spareLookups = new(options.SpareTokenLookups, TimeSpan.FromSeconds(1), 1, clock);

    /// <summary>
    /// Read and written only while healthGate is held.
    /// </summary>
    private (long At, IResult Answer)? lastHealth;
    /// <summary>
    /// The rows are kept beside the JSON made from them, so that Query can tell by reference
    /// whether the text is still current. Query admits limits from 1 to 100 only, which bounds the
    /// entries per app.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string App, int Limit), (IReadOnlyList<PlayerRecord> Rows, byte[] Json)> lastAnswers = new();
    /// <summary>
    /// A semaphore rather than a lock, because the holder awaits the store's probe.
    /// </summary>
    private readonly SemaphoreSlim healthGate = new(1, 1);

    /// <summary>
    /// Disposing this object also ends the Accounts passed to the constructor, so nothing else may
    /// go on using them; the store is left to its owner.
    /// </summary>
    public void Dispose()
    {
        healthGate.Dispose();
        accounts.Dispose();
    }

    /// <summary>A limit shared by every instance where the store can keep it (PostgreSQL), else this process's own.</summary>
    private static ILimiter Limit(IStore store, string name, int permits, TimeSpan window, ServerOptions options, TimeProvider clock) =>
        store is ISharedBuckets shared
            ? new SharedLimiter(shared, name, permits, window, options.RateTableSize, clock)
            : new LocalLimiter(new RateTable(permits, window, options.RateTableSize, clock));

    public static IResult Error(int status, string message) =>
        Results.Json(new JsonObject { ["error"] = message }, ServerJson.Default.JsonObject, statusCode: status);

    /// <summary>
    /// A missing value is answered with 200 and the text null, not with 404; Read relies on this
    /// for absent records, nodes and counters.
    /// </summary>
    private static IResult Json(JsonNode? value, int status = StatusCodes.Status200OK) =>
        Results.Content(value?.ToJsonString() ?? "null", "application/json", statusCode: status);

    /// <summary>
    /// Whether a write would succeed now: the store's probe, a durable write through the same queue
    /// every write takes. "degraded" (503) with the reason when it fails. One probe a second at most, whoever asks.
    /// </summary>
    public async Task<IResult> Health(CancellationToken ct)
    {
        // Waits outside the try: if the caller gives up here, the gate was not taken and must not
        // be released.
        await healthGate.WaitAsync(ct);
        try
        {
            // The time is read once the gate is held, so a caller who queued can use the answer
            // just made. The test now >= last.At covers a clock set back: with last.At at 10000
            // and now at 4000 the difference is -6000, which is below 1000 and would otherwise
            // keep the old answer alive until the clock caught up.
            long now = Now;
            if (lastHealth is { } last && now - last.At < 1000 && now >= last.At) return last.Answer;
            IResult answer;
            try
            {
                // The probe itself gets no cancellation token; the caller leaving, or the 5
                // seconds running out, ends only the waiting, not the write already under way.
                await store.ProbeWriteAsync(now, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(5), ct);
                answer = Json(new JsonObject { ["status"] = "ok", ["store"] = store.Kind });
            }
            catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
            {
                // Only failures of the probe come here. A cancellation by the caller is let
                // through by the filter above, so it is neither reported nor remembered as a store
                // failure.
                string reason = e is TimeoutException ? $"the {store.Kind} database did not take a write within 5 s" : store.DescribeFailure(e);
                answer = Json(new JsonObject { ["status"] = "degraded", ["store"] = store.Kind, ["reason"] = reason }, 503);
            }
            // A degraded answer is remembered like a good one, so a failing store is not probed by
            // each request either.
            lastHealth = (now, answer);
            return answer;
        }
        finally
        {
            healthGate.Release();
        }
    }

    /// <summary>
    /// Makes a new account when the body is empty or {}, and otherwise confirms an existing id and
    /// token pair.
    /// </summary>
    public async Task<IResult> SignIn(HttpRequest request, CancellationToken ct)
    {
        // The permit is taken before the body is read, so malformed and failed attempts count
        // against the address too.
        var (allowed, wait) = await signInLimits.TakeAsync(ClientAddress.Of(request.HttpContext, options.TrustedProxies), ct);
        if (!allowed) return TooMany(wait);
        var (body, error) = await Body.ReadJsonAsync(request, ServerOptions.SignInBodyLimit, allowEmpty: true, ct);
        if (error is not null) return error;
        using (body)
        {
            // && binds tighter than ||, so this reads: no body at all, or an object without
            // members.
            if (body is null || body.RootElement.ValueKind == JsonValueKind.Object && !body.RootElement.EnumerateObject().Any())
            {
                var (userId, token) = await accounts.CreateAsync(ct);
                return Json(new JsonObject { ["userId"] = userId, ["token"] = token }, StatusCodes.Status201Created);
            }
            // Exactly two members are accepted, both strings; the checks on kind are what make the
            // GetString results below non-null.
            var root = body.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("userId", out var idElement) || idElement.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("token", out var tokenElement) || tokenElement.ValueKind != JsonValueKind.String
                || root.EnumerateObject().Count() != 2)
                return Error(400, "send an empty body for a new id, or {\"userId\": ..., \"token\": ...} to sign in again");
            string claimed = idElement.GetString()!, presented = tokenElement.GetString()!;
            string? owner = await accounts.AuthenticateAsync(presented, ct);
            // An unknown token and a token belonging to another id get the same answer, so the
            // reply does not tell which half was wrong.
            if (owner is null || owner != claimed) return Error(401, "unknown user id or wrong token");
            return Json(new JsonObject { ["userId"] = owner, ["token"] = presented });
        }
    }

    /// <summary>
    /// The signed-in user behind the request's bearer token and the limit their account has left,
    /// or the refusal. A request without a token the server knows is limited per client address.
    /// A token not in memory is looked up in the store while its address has requests left, and
    /// beyond that from a budget shared by all addresses, so that a neighbour making up tokens on the
    /// same address never locks a real player out, and a flood of made-up tokens costs no memory and
    /// a bounded number of database reads.
    /// </summary>
    private async Task<(string? Caller, IResult? Refusal)> CallerAsync(HttpRequest request, ILimiter accountLimits, CancellationToken ct)
    {
        string? token = BearerToken(request.Headers.Authorization);
        // A token in memory skips the address limits altogether, so a player already known is held
        // only to their account's limit, whatever others behind the same address do.
        if (token is not null && accounts.Cached(token) is { } known) return await Limited(known, accountLimits, ct);
        string address = ClientAddress.Of(request.HttpContext, options.TrustedProxies);
        // The order of the terms matters. HasPermitAsync takes nothing, the spare budget is spent
        // only when the address has no permit left, and the store is asked only if one of the two
        // agreed. A valid token thus costs its address no permit.
        if (token is not null && (await strangerLimits.HasPermitAsync(address, ct) || spareLookups.TryTake("", out _))
            && await accounts.AuthenticateAsync(token, ct) is { } caller)
            return await Limited(caller, accountLimits, ct);
        // Requests without a token, and those whose token led to no account, pay here: 401 while
        // the address has permits, 429 after that.
        var (allowed, wait) = await strangerLimits.TakeAsync(address, ct);
        return allowed ? (null, NotSignedIn) : (null, TooMany(wait));
    }

    /// <summary>
    /// Exactly one half of the pair is null, which is why the handlers test the caller and then use
    /// the refusal without a check.
    /// </summary>
    private static async Task<(string?, IResult?)> Limited(string caller, ILimiter limits, CancellationToken ct)
    {
        var (allowed, wait) = await limits.TakeAsync(caller, ct);
        return allowed ? (caller, null) : (null, TooMany(wait));
    }

    /// <summary>The token of an "Authorization: Bearer TOKEN" header; the scheme in any case, as HTTP has it.</summary>
    internal static string? BearerToken(string? header)
    {
        // The length test comes first so that header[6] exists. "Bearer abc" gives abc;
        // "Bearerabc" has no separator and gives null, as does a scheme with nothing after it.
        const string scheme = "Bearer";
        if (header is null || header.Length <= scheme.Length || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)
            || header[scheme.Length] is not (' ' or '\t'))
            return null;
        // An overlong token counts as no token at all, so it reaches neither the cache nor the
        // store.
        string token = header[scheme.Length..].Trim(' ', '\t');
        return token.Length is > 0 and <= Accounts.MaxTokenLength ? token : null;
    }

    public static IResult TooMany(TimeSpan wait) => new TooManyResult(wait);

    private sealed class TooManyResult(TimeSpan wait) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Whole seconds, rounded up so that a client who obeys does not return too early: 2.1
            // s becomes 3, and anything below a second becomes 1 rather than 0.
            http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            return Error(429, "too many requests: slow down and retry later").ExecuteAsync(http);
        }
    }

    /// <summary>
    /// A single instance answers all such requests; it holds no state of any one of them.
    /// </summary>
    private static readonly IResult NotSignedIn =
        Error(401, "sign in first (POST /v1/auth/anonymous) and send Authorization: Bearer <token>");

    /// <summary>
    /// Any signed-in player may read any path: the caller is needed for the limit only and is not
    /// compared with the user id in the path.
    /// </summary>
    public async Task<IResult> Read(HttpRequest request, string app, string? path, CancellationToken ct)
    {
        // The permit is taken before the path is parsed, so requests with a bad path count as
        // well.
        var (caller, refusal) = await CallerAsync(request, readLimits, ct);
        if (caller is null) return refusal!;
        var tree = TreePath.Parse(app, path, options.Apps, out var pathError);
        if (tree is null) return PathError(app, pathError!);
        // For a single member the whole record is turned to JSON and one value cloned out of it,
        // as the value already belongs to that object. A lastUpdate never set is simply missing
        // there and comes out as null.
        return tree.Kind switch
        {
            NodeKind.Users => await ReadUsers(tree, ct),
            NodeKind.Record => Json(await store.GetRecordAsync(app, tree.UserId!, ct) is { } r ? RecordRules.ToJson(r) : null),
            NodeKind.RecordMember => Json(await store.GetRecordAsync(app, tree.UserId!, ct) is { } r ? RecordRules.ToJson(r)[tree.Member!]?.DeepClone() : null),
            NodeKind.Counter => Json(await CounterText(app, ct) is { } c ? new JsonObject { [TreePath.CounterValueKey] = c } : null),
            NodeKind.CounterValue => Json(await CounterText(app, ct)),
            NodeKind.InsideMember or NodeKind.InsideCounter => Json(null),
            _ => await ReadNode(tree, ct),
        };
    }

    /// <summary>
    /// The counter travels as a JSON string of digits, not as a number; null means that the store
    /// has no such counter.
    /// </summary>
    private async Task<string?> CounterText(string app, CancellationToken ct) =>
        await store.GetCounterAsync(app, TreePath.CounterKey, ct) is long v ? v.ToString(CultureInfo.InvariantCulture) : null;

    private async Task<IResult> ReadUsers(TreePath tree, CancellationToken ct)
    {
        // One row beyond the limit is requested, which is enough to tell "too many" from "exactly
        // the limit" without loading the whole branch.
        var records = await store.GetRecordsAsync(tree.App, options.MaxBranchRead + 1, ct);
        if (records.Count > options.MaxBranchRead)
            return Error(400, $"users holds more than {options.MaxBranchRead} records: read one record or use the query");
        // An empty branch is answered as null, not as {}, the same as in ReadNode.
        if (records.Count == 0) return Json(null);
        var all = new JsonObject();
        foreach (var r in records) all[r.UserId] = RecordRules.ToJson(r);
        return Json(all);
    }

    /// <summary>
    /// Tries three places in turn: a value stored at this very path, then a stored ancestor that
    /// contains it, then stored descendants to be put together into one object.
    /// </summary>
    private async Task<IResult> ReadNode(TreePath tree, CancellationToken ct)
    {
        if (await store.GetNodeAsync(tree.App, tree.Path, ct) is { } exact) return Json(JsonNode.Parse(exact));
        // A leaf higher up may hold this path inside its value.
        for (int depth = tree.Segments.Length - 1; depth >= 1; depth--)
        {
            // For a/b/c this tries a/b and then a. The nearest stored ancestor decides: if its
            // value lacks the remaining keys, the answer is null and the search goes no further.
            if (await store.GetNodeAsync(tree.App, string.Join('/', tree.Segments[..depth]), ct) is not { } above) continue;
            JsonNode? node = JsonNode.Parse(above);
            // Stepping into anything but an object gives null, which then stays null for the keys
            // that remain.
            foreach (var key in tree.Segments[depth..]) node = node is JsonObject o ? o[key] : null;
            return Json(node?.DeepClone());
        }
        // Again one more than the limit, to notice an oversized branch.
        var below = await store.GetNodesBelowAsync(tree.App, tree.Path, options.MaxBranchRead + 1, ct);
        if (below.Count > options.MaxBranchRead) return Error(400, $"{tree.Path} holds more than {options.MaxBranchRead} nodes: read a deeper path");
        if (below.Count == 0) return Json(null);
        var root = new JsonObject();
        foreach (var (nodePath, json) in below)
        {
            // The + 1 skips the slash after the prefix: reading a with a stored node a/b/c leaves
            // the keys b and c.
            var keys = nodePath[(tree.Path.Length + 1)..].Split('/');
            var parent = root;
            // Creates the missing objects on the way down. The cast relies on stored nodes not
            // lying beneath one another; a plain value in the middle of a path would make it
            // throw.
            foreach (var key in keys[..^1]) parent = (JsonObject)(parent[key] ??= new JsonObject());
            parent[keys[^1]] = JsonNode.Parse(json);
        }
        return Json(root);
    }

    /// <summary>
    /// Stores the caller's whole record or one member of it, and replies with what was kept.
    /// </summary>
    public async Task<IResult> Write(HttpRequest request, string app, string? path, CancellationToken ct)
    {
        var (caller, refusal) = await CallerAsync(request, writeLimits, ct);
        if (caller is null) return refusal!;
        var tree = TreePath.Parse(app, path, options.Apps, out var pathError);
        if (tree is null) return PathError(app, pathError!);

        string own = $"users/{caller}";
        // Decided from the path alone, before the body is read. Only the caller's own record and
        // its members leave this switch; each other kind returns 403 with a message that fits it.
        switch (tree.Kind)
        {
            case NodeKind.Record or NodeKind.RecordMember when tree.UserId != caller:
                return Error(403, $"a player may write only their own record ({own})");
            case NodeKind.Record or NodeKind.RecordMember:
                break;
            case NodeKind.InsideMember:
                return Error(403, "a record's members hold plain values; nothing can be written below them");
            case NodeKind.Counter or NodeKind.CounterValue or NodeKind.InsideCounter:
                return Error(403, $"the player counter is raised only by POST /v1/{app}/counter/{TreePath.CounterKey}");
            default:
                return Error(403, $"a player may write only their own record ({own})");
        }

        var (body, bodyError) = await Body.ReadJsonAsync(request, ServerOptions.TreeBodyLimit, allowEmpty: false, ct);
        if (bodyError is not null) return bodyError;
        using (body)
        {
            var value = body!.RootElement;
            // Read once, so that the timestamp stored and the one sent back are the same.
            long now = Now;
            if (tree.Kind == NodeKind.Record)
            {
                string? error = RecordRules.ParseRecord(caller, value, now, out var record);
                if (error is not null) return Error(400, error);
                // The store comes first: if it throws, the board has not been told of a record
                // that was not kept.
                await store.PutRecordAsync(app, record!, ct);
                board.Written(app, record!);
                return Json(RecordRules.ToJson(record!));
            }

            string? memberError = RecordRules.ParseMember(caller, tree.Member!, value, now, out var field, out var parsed);
            if (memberError is not null) return Error(400, memberError);
            // No field and no error means userId was written.
            if (field is not { } f)
            {
                // userId: the record comes to exist, on the starting values, unless it already does.
                if (await store.EnsureRecordAsync(app, caller, ct)) board.Written(app, PlayerRecord.Starting(caller));
                // The same reply whether the record was just made or already there, so the write
                // can be repeated.
                return Json(caller);
            }
            // The store returns the whole record after the change, which the board needs because
            // it ranks and replaces complete records, not single fields.
            var stored = await store.SetFieldAsync(app, caller, f, parsed!, ct);
            board.Written(app, stored);
            return Json(RecordRules.MemberJson(stored, f));
        }
    }

    /// <summary>
    /// Answers the best players by points as an array of key and value pairs, since the order
    /// matters and an object's members promise none.
    /// </summary>
    public async Task<IResult> Query(HttpRequest request, string app, string? path, string? orderBy, string? limitToLast, CancellationToken ct)
    {
        var (caller, refusal) = await CallerAsync(request, readLimits, ct);
        if (caller is null) return refusal!;
        var tree = TreePath.Parse(app, path, options.Apps, out var pathError);
        if (tree is null) return PathError(app, pathError!);
        if (tree.Kind != NodeKind.Users) return Error(400, "only the users branch can be queried");
        if (orderBy != RecordRules.PointsMember) return Error(400, "only orderBy=points is supported");
        // NumberStyles.None takes digits only, so "+5", "-5" and " 5" are refused, as is a missing
        // limit. The maximum should stay below Leaderboard.Depth (160): a board freshly read can
        // then answer from memory.
        const int maxLimit = 100;
        if (!int.TryParse(limitToLast, NumberStyles.None, CultureInfo.InvariantCulture, out int limit) || limit < 1 || limit > maxLimit)
            return Error(400, $"limitToLast must be a whole number from 1 to {maxLimit}");

        // The reference test below works only as long as nobody alters a list that the board has
        // handed out.
        var rows = await board.TopAsync(app, limit, ct);
        // The board answers the same list until it changes: its JSON is made once for all who ask meanwhile.
        if (lastAnswers.TryGetValue((app, limit), out var last) && ReferenceEquals(last.Rows, rows))
            return Results.Bytes(last.Json, "application/json");
        // The rows are in ascending order, so the best player is the last element.
        var list = new JsonArray();
        foreach (var r in rows) list.Add(new JsonObject { ["key"] = r.UserId, ["value"] = RecordRules.ToJson(r) });
        byte[] json = System.Text.Encoding.UTF8.GetBytes(list.ToJsonString());
        // Rows and JSON are stored as one value. If two requests build at once the later one
        // stays, and a pair with outdated rows merely fails the next reference test and is made
        // again.
        lastAnswers[(app, limit)] = (rows, json);
        return Results.Bytes(json, "application/json");
    }

    /// <summary>
    /// Raises the player counter on behalf of the caller and reports its value, as text like in
    /// Read, and whether this call was counted.
    /// </summary>
    public async Task<IResult> Count(HttpRequest request, string app, string name, CancellationToken ct)
    {
        var (caller, refusal) = await CallerAsync(request, writeLimits, ct);
        if (caller is null) return refusal!;
        // No path is parsed here, so the app has to be checked separately.
        if (TreePath.AppError(app, options.Apps) is { } appError) return PathError(app, appError);
        if (name != TreePath.CounterKey) return Error(404, $"no counter '{name}': the only counter is {TreePath.CounterKey}");
        var (value, counted) = await store.CountOnceAsync(app, name, caller, ct);
        return Json(new JsonObject { ["value"] = value.ToString(CultureInfo.InvariantCulture), ["counted"] = counted });
    }

    /// <summary>
    /// Takes a batch of events, all or nothing as far as parsing goes: one error refuses the batch
    /// before the store is asked.
    /// </summary>
    public async Task<IResult> Analytics(HttpRequest request, string app, CancellationToken ct)
    {
        var (caller, refusal) = await CallerAsync(request, writeLimits, ct);
        if (caller is null) return refusal!;
        if (TreePath.AppError(app, options.Apps) is { } appError) return PathError(app, appError);
        var (body, bodyError) = await Body.ReadJsonAsync(request, ServerOptions.AnalyticsBodyLimit, allowEmpty: false, ct);
        if (bodyError is not null) return bodyError;
        using (body)
        {
            string? error = AnalyticsBatch.Parse(body!.RootElement, out var items);
            if (error is not null) return Error(400, error);
            // The same batch sent again (a retry after an answer that never arrived) is kept once,
            // however its text is spaced or its members ordered: the digest is of what was parsed.
            byte[] digest = AnalyticsBatch.Digest(items);
            // Only OverQuota is treated as a refusal; any other outcome is answered as accepted
            // with the number of items sent.
            var outcome = await store.AddAnalyticsAsync(app, caller, Now, items, digest, options.AnalyticsDailyQuota, ct);
            if (outcome == AnalyticsOutcome.OverQuota)
            {
                // The remainder is the time since midnight UTC, so the difference runs from 1 ms
                // to a full day and is never 0. Adding 999 before the division rounds up: 1500 ms
                // left gives 2 seconds.
                long untilTomorrow = AnalyticsLimits.DayMs - Now % AnalyticsLimits.DayMs;
                request.HttpContext.Response.Headers.RetryAfter = ((untilTomorrow + 999) / 1000).ToString(CultureInfo.InvariantCulture);
                return Error(429, $"the analytics quota of {options.AnalyticsDailyQuota} events a day for this player is used up; send again tomorrow (UTC)");
            }
            return Json(new JsonObject { ["accepted"] = items.Count });
        }
    }

    /// <summary>
    /// An unknown app is 404, as nothing exists under that name; a faulty path within a known app
    /// is 400.
    /// </summary>
    private IResult PathError(string app, string message) =>
        Error(TreePath.AppError(app, options.Apps) is null ? 400 : 404, message);
}
