namespace Wordbite.Engine.Scenes;

/// <summary>
/// The operations a controller offers to its layout's buttons, registered by name in code:
/// <c>Operations.Add("ClickHint", _ => ClickHint())</c>,
/// <c>Operations.Add("ClickLearnButton", arg => ClickLearnButton(int.Parse(arg!)))</c>.
/// The argument is the binding's text argument, or null when the binding gives none.
/// </summary>
public sealed class Operations
{
    private readonly Dictionary<string, Action<string?>> table = new(StringComparer.Ordinal);

    public void Add(string name, Action<string?> operation)
    {
        if (!table.TryAdd(name, operation)) throw new InvalidOperationException($"operation \"{name}\" is registered twice");
    }

    public bool Contains(string name) => table.ContainsKey(name);

    public bool TryGet(string name, out Action<string?> operation) => table.TryGetValue(name, out operation!);

    public IEnumerable<string> Names => table.Keys;
}
