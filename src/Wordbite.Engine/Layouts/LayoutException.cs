namespace Wordbite.Engine.Layouts;

/// <summary>
/// A layout or theme file that cannot be used, with where the fault is:
/// <c>learn.json: element "btnHint": field "anchorMin": expected [x, y]</c>.
/// </summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string file, string? element, string? field, string problem)
        : base(Compose(file, element, field, problem))
    {
        File = file;
        ElementName = element;
        Field = field;
        Problem = problem;
    }

    public string File { get; }
    public string? ElementName { get; }
    public string? Field { get; }
    public string Problem { get; }

    private static string Compose(string file, string? element, string? field, string problem)
    {
        var parts = new List<string> { file };
        if (element is not null) parts.Add($"element \"{element}\"");
        if (field is not null) parts.Add($"field \"{field}\"");
        parts.Add(problem);
        return string.Join(": ", parts);
    }
}
