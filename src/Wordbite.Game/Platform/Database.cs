using System.Text.Json;
using System.Text.Json.Nodes;

namespace Wordbite.Game.Platform;

/// <summary>
/// A place in the hosted JSON database: the root or a node reached by <see cref="Child"/> steps.
/// Writes are fire-and-forget; reads deliver a <see cref="DataSnapshot"/> later, on the main thread,
/// and only when they succeed.
/// </summary>
public sealed class DatabaseReference
{
    private readonly IBackendTransport transport;

    internal DatabaseReference(IBackendTransport transport, string path)
    {
        this.transport = transport;
        Path = path;
    }

    /// <summary>The slash-separated path from the root ("" for the root itself).</summary>
    public string Path { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The reference one level down.</summary>
    /// <exception cref="ArgumentException">The key is not a plain key (see <see cref="DatabaseKeys.IsValid"/>):
    /// a key that could climb or branch the path is refused rather than written somewhere else.</exception>
    public DatabaseReference Child(string key)
    {
        if (!DatabaseKeys.IsValid(key))
            throw new ArgumentException($"\"{key}\" is not a database key: keys are non-empty and hold none of . / # $ [ ] or control characters.", nameof(key));
        return new DatabaseReference(transport, Path.Length == 0 ? key : $"{Path}/{key}");
    }

    /// <summary>Replaces the node with a 32-bit integer.</summary>
    public void SetValue(int value) => transport.Set(Path, JsonValue.Create(value));

    /// <summary>Replaces the node with a string.</summary>
    public void SetValue(string value) => transport.Set(Path, JsonValue.Create(value));

    /// <summary>Replaces the node with the service's clock in milliseconds since the Unix epoch.</summary>
    public void SetServerTimestamp() => transport.SetServerTimestamp(Path);

    /// <summary>Replaces the node with the value parsed from a JSON text.</summary>
    /// <exception cref="ArgumentException">The text is not JSON, or is JSON null.</exception>
    public void SetRawJsonValue(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new ArgumentException($"Not a JSON text: {e.Message}", nameof(json), e);
        }
        transport.Set(Path, node ?? throw new ArgumentException("A JSON null cannot be set; nothing was written.", nameof(json)));
    }

    /// <summary>Atomically adds <paramref name="delta"/> to the integer here (absent counts as 0);
    /// unlike a read followed by a write, two players counted at once are both counted.</summary>
    public void Increment(long delta) => transport.Increment(Path, delta);

    /// <summary>Reads the node once; <paramref name="onSnapshot"/> runs on the main thread if the read succeeds.</summary>
    public void GetValueOnce(Action<DataSnapshot> onSnapshot) =>
        transport.Get(Path, node => onSnapshot(DataSnapshot.FromNode(Key, node)));

    /// <summary>Starts a query over the children of this node, ordered by their child <paramref name="childKey"/>.</summary>
    public DatabaseQuery OrderByChild(string childKey)
    {
        if (!DatabaseKeys.IsValid(childKey))
            throw new ArgumentException($"\"{childKey}\" is not a database key.", nameof(childKey));
        return new DatabaseQuery(transport, this, childKey, limitToLast: null);
    }

    public override string ToString() => Path.Length == 0 ? "/" : Path;
}

/// <summary>A query over a node's children ordered by one of their children; completed by <see cref="LimitToLast"/>.</summary>
public sealed class DatabaseQuery
{
    private readonly IBackendTransport transport;
    private readonly DatabaseReference reference;
    private readonly string orderByChild;
    private readonly int? limitToLast;

    internal DatabaseQuery(IBackendTransport transport, DatabaseReference reference, string orderByChild, int? limitToLast)
    {
        this.transport = transport;
        this.reference = reference;
        this.orderByChild = orderByChild;
        this.limitToLast = limitToLast;
    }

    /// <summary>Keeps at most <paramref name="count"/> children: those with the highest values.</summary>
    public DatabaseQuery LimitToLast(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(count);
        return new DatabaseQuery(transport, reference, orderByChild, count);
    }

    /// <summary>
    /// Runs the query once. The snapshot's children come in ascending order of the ordering child
    /// (ties in key order). Without <see cref="LimitToLast"/> every child is delivered.
    /// </summary>
    public void GetValueOnce(Action<DataSnapshot> onSnapshot) =>
        transport.QueryLast(reference.Path, orderByChild, limitToLast ?? int.MaxValue,
            children => onSnapshot(DataSnapshot.FromChildren(reference.Key, children)));
}

/// <summary>
/// What a read delivered: a key and a JSON value, or, for a query, the children in delivery order.
/// Snapshots are copies; nothing that happens to the database later changes them.
/// </summary>
public sealed class DataSnapshot
{
    private readonly JsonNode? node;
    private readonly IReadOnlyList<DataSnapshot>? deliveredChildren;

    private DataSnapshot(string? key, JsonNode? node, IReadOnlyList<DataSnapshot>? deliveredChildren)
    {
        Key = key;
        this.node = node;
        this.deliveredChildren = deliveredChildren;
    }

    /// <summary>A snapshot of one node (null: nothing there).</summary>
    public static DataSnapshot FromNode(string? key, JsonNode? node) => new(key, node, null);

    /// <summary>A query's snapshot whose children keep the order they were delivered in.</summary>
    public static DataSnapshot FromChildren(string? key, IReadOnlyList<KeyValuePair<string, JsonNode?>> children)
    {
        var list = children.Select(c => FromNode(c.Key, c.Value)).ToList();
        var obj = new JsonObject();
        foreach (var child in children)
            obj[child.Key] = child.Value?.DeepClone();
        return new DataSnapshot(key, list.Count == 0 ? null : obj, list);
    }

    /// <summary>The key of the node read; null for the root.</summary>
    public string? Key { get; }

    /// <summary>Whether anything is stored at the node.</summary>
    public bool Exists => node is not null;

    /// <summary>
    /// The value: a <see cref="long"/> for an integer, a <see cref="double"/> for another number,
    /// a <see cref="string"/> or a <see cref="bool"/>; null when absent or when the node has children.
    /// </summary>
    public object? Value => node is JsonValue value ? Scalar(value) : null;

    /// <summary>The children; in delivery order for a query, otherwise in key order.</summary>
    public IEnumerable<DataSnapshot> Children =>
        deliveredChildren ?? (node is JsonObject obj
            ? obj.OrderBy(p => p.Key, DatabaseKeys.Order).Select(p => FromNode(p.Key, p.Value)).ToList()
            : []);

    public long ChildrenCount => deliveredChildren?.Count ?? (node as JsonObject)?.Count ?? 0;

    public bool HasChildren => ChildrenCount > 0;

    /// <summary>The snapshot of a child (a key, or a slash-separated path of keys); an empty snapshot when absent.</summary>
    public DataSnapshot Child(string path)
    {
        JsonNode? current = node;
        string key = path;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current is JsonObject obj && obj.TryGetPropertyValue(part, out var next) ? next : null;
            key = part;
        }
        return FromNode(key, current);
    }

    /// <summary>The node as compact JSON text; null when absent.</summary>
    public string? GetRawJsonValue() => node?.ToJsonString();

    public override string ToString() => $"{Key ?? "/"} = {GetRawJsonValue() ?? "(nothing)"}";

    private static object? Scalar(JsonValue value)
    {
        switch (value.GetValueKind())
        {
            case JsonValueKind.String:
                return value.GetValue<string>();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            case JsonValueKind.Number:
                var number = JsonNumbers.Element(value);
                if (number.TryGetInt64(out long whole)) return whole;
                return number.GetDouble();
            default:
                return null;
        }
    }
}

/// <summary>Rules for the keys of the database, shared by every transport.</summary>
public static class DatabaseKeys
{
    /// <summary>Longest key accepted, in UTF-8 bytes.</summary>
    public const int MaxKeyBytes = 768;

    /// <summary>
    /// A plain key: non-empty, at most <see cref="MaxKeyBytes"/> bytes, and none of <c>. / # $ [ ]</c>
    /// or control characters, so that it always names exactly one child.
    /// </summary>
    public static bool IsValid(string? key)
    {
        if (string.IsNullOrEmpty(key) || System.Text.Encoding.UTF8.GetByteCount(key) > MaxKeyBytes)
            return false;
        foreach (char c in key)
        {
            if (c is '.' or '/' or '#' or '$' or '[' or ']' || char.IsControl(c))
                return false;
        }
        return true;
    }

    /// <summary>Whether every segment of a slash-separated path is a valid key ("" is the root).</summary>
    public static bool IsValidPath(string path) =>
        path.Length == 0 || path.Split('/').All(IsValid);

    /// <summary>
    /// The order of keys: keys that read as 32-bit integers first, numerically, then the others by
    /// ordinal comparison. Snapshots list children this way and queries break ties by it.
    /// </summary>
    public static IComparer<string> Order { get; } = Comparer<string>.Create(CompareKeys);

    private static int CompareKeys(string? a, string? b)
    {
        bool aNumber = TryInteger(a, out int x), bNumber = TryInteger(b, out int y);
        if (aNumber && bNumber) return x != y ? x.CompareTo(y) : string.CompareOrdinal(a, b);
        if (aNumber) return -1;
        if (bNumber) return 1;
        return string.CompareOrdinal(a, b);
    }

    private static bool TryInteger(string? key, out int value)
    {
        value = 0;
        // "007" and "+7" are names, not numbers; only the canonical decimal form counts.
        return key is not null && int.TryParse(key, System.Globalization.NumberStyles.AllowLeadingSign,
            System.Globalization.CultureInfo.InvariantCulture, out value) && value.ToString(System.Globalization.CultureInfo.InvariantCulture) == key;
    }
}

/// <summary>How a query orders children by the value of one of their children.</summary>
public static class QueryOrder
{
    /// <summary>
    /// Ascending: a missing (or null) value first, then false, true, numbers (compared numerically),
    /// strings (ordinal), and last objects and arrays; equal values fall back to
    /// <see cref="DatabaseKeys.Order"/> of the children's own keys.
    /// </summary>
    public static int Compare(string keyA, JsonNode? valueA, string keyB, JsonNode? valueB)
    {
        int byRank = Rank(valueA).CompareTo(Rank(valueB));
        if (byRank != 0) return byRank;
        int byValue = Rank(valueA) switch
        {
            3 => CompareNumbers(valueA!.AsValue(), valueB!.AsValue()),
            4 => string.CompareOrdinal(valueA!.GetValue<string>(), valueB!.GetValue<string>()),
            _ => 0,
        };
        return byValue != 0 ? byValue : DatabaseKeys.Order.Compare(keyA, keyB);
    }

    /// <summary>The children of an object with the highest values of <paramref name="orderByChild"/>,
    /// at most <paramref name="limitToLast"/>, in ascending order.</summary>
    public static List<KeyValuePair<string, JsonNode?>> Last(JsonObject? parent, string orderByChild, int limitToLast)
    {
        if (parent is null || limitToLast <= 0) return [];
        var children = parent.Select(p => KeyValuePair.Create(p.Key, p.Value)).ToList();
        children.Sort((a, b) => Compare(a.Key, ValueOf(a.Value, orderByChild), b.Key, ValueOf(b.Value, orderByChild)));
        return children.Skip(Math.Max(0, children.Count - limitToLast)).ToList();
    }

    private static JsonNode? ValueOf(JsonNode? child, string key) =>
        child is JsonObject obj && obj.TryGetPropertyValue(key, out var value) ? value : null;

    private static int Rank(JsonNode? value) => value switch
    {
        null => 0,
        JsonValue v => v.GetValueKind() switch
        {
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 0,
        },
        _ => 5,
    };

    private static int CompareNumbers(JsonValue a, JsonValue b)
    {
        // Whole numbers compare exactly; only when either side has a fraction do doubles decide.
        JsonElement x = JsonNumbers.Element(a), y = JsonNumbers.Element(b);
        if (x.TryGetInt64(out long wholeX) && y.TryGetInt64(out long wholeY)) return wholeX.CompareTo(wholeY);
        return x.GetDouble().CompareTo(y.GetDouble());
    }
}

internal static class JsonNumbers
{
    /// <summary>The value as a JSON element, whether it was parsed or made from a .NET value.</summary>
    public static JsonElement Element(JsonValue value) =>
        value.TryGetValue(out JsonElement element) ? element : JsonDocument.Parse(value.ToJsonString()).RootElement.Clone();
}
