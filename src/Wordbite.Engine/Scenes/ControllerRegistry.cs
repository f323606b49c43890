namespace Wordbite.Engine.Scenes;

/// <summary>
/// Maps the controller type names that layouts use to factories; the game registers its own. Each
/// entry knows the element names its controller looks up on a given scene (its
/// <see cref="FindAttribute"/> fields, through <see cref="IDeclaresElements"/>), so a test can check
/// every layout against its controllers without opening the scenes.
/// </summary>
public sealed class ControllerRegistry
{
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

    private sealed record Entry(Func<Controller> Factory, Func<string, IEnumerable<string>> RequiredElements);

    /// <summary>Registers controller type <typeparamref name="T"/> under its class name, with the elements its <see cref="FindAttribute"/> fields declare.</summary>
    public ControllerRegistry Add<T>(Func<T> factory) where T : Controller, IDeclaresElements => Add(typeof(T).Name, factory, T.ElementNames);

    /// <summary>Registers <paramref name="typeName"/> with the element names its controller needs on every scene.</summary>
    public ControllerRegistry Add(string typeName, Func<Controller> factory, params string[] requiredElements) =>
        Add(typeName, factory, _ => requiredElements);

    /// <summary>Registers <paramref name="typeName"/>; <paramref name="requiredElements"/> gives the names it needs on the scene it is given.</summary>
    public ControllerRegistry Add(string typeName, Func<Controller> factory, Func<string, IEnumerable<string>> requiredElements)
    {
        if (!entries.TryAdd(typeName, new Entry(factory, requiredElements)))
            throw new InvalidOperationException($"controller type \"{typeName}\" is registered twice");
        return this;
    }

    public bool Contains(string typeName) => entries.ContainsKey(typeName);

    public IEnumerable<string> TypeNames => entries.Keys;

    public Controller Create(string typeName) =>
        entries.TryGetValue(typeName, out var entry) ? entry.Factory() : throw new KeyNotFoundException($"no controller type \"{typeName}\" is registered");

    /// <summary>The element names a controller of <paramref name="typeName"/> looks up on scene <paramref name="sceneName"/>.</summary>
    public IEnumerable<string> RequiredElements(string typeName, string sceneName) =>
        entries.TryGetValue(typeName, out var entry) ? entry.RequiredElements(sceneName) : Array.Empty<string>();
}
