using System.Text.RegularExpressions;
using Wordbite.Records;

namespace Wordbite.Server.Api;

/// <summary>What a path inside an app branch points at.</summary>
public enum NodeKind
{
    /// <summary>"users": every record of the app.</summary>
    Users,
    /// <summary>"users/{id}".</summary>
    Record,
    /// <summary>"users/{id}/{member}".</summary>
    RecordMember,
    /// <summary>Anything deeper inside a record; records hold no such nodes.</summary>
    InsideMember,
    /// <summary>"userCount".</summary>
    Counter,
    /// <summary>"userCount/value".</summary>
    CounterValue,
    /// <summary>Anything else inside "userCount".</summary>
    InsideCounter,
    /// <summary>Any other path: the generic node table.</summary>
    Node,
}

/// <summary>A checked path inside one app's branch, e.g. app "app19", path "users/abc/points".</summary>
public sealed partial record TreePath(string App, string Path, string[] Segments, NodeKind Kind)
{
    public const int MaxDepth = 8;
    public const int MaxKeyLength = 128;
    public const string UsersKey = PlayerRecordRules.UsersKey;
    public const string CounterKey = PlayerRecordRules.CounterKey;
    public const string CounterValueKey = PlayerRecordRules.CounterValueKey;

    public string? UserId => Kind is NodeKind.Record or NodeKind.RecordMember or NodeKind.InsideMember ? Segments[1] : null;

    public string? Member => Kind is NodeKind.RecordMember or NodeKind.InsideMember ? Segments[2] : null;

    [GeneratedRegex(@"^app(0|[1-9][0-9]{0,3})\z")]
    private static partial Regex AppPattern();

    [GeneratedRegex(@"^[A-Za-z0-9_-]+\z")]
    private static partial Regex KeyPattern();

    /// <summary>True for a well-formed branch name ("app19"); whether the app exists is the server's list.</summary>
    public static bool IsAppName(string app) => AppPattern().IsMatch(app);

    /// <summary>The refusal for an app branch that is not one of <paramref name="apps"/>, or null.</summary>
    public static string? AppError(string app, IReadOnlySet<string> apps) =>
        IsAppName(app) && apps.Contains(app)
            ? null
            : $"unknown app branch '{Clip(app)}': expected 'app' followed by the number of one of this server's apps, e.g. app19";

    /// <summary>Parses a path; <paramref name="error"/> says what is wrong with a bad one.</summary>
    public static TreePath? Parse(string app, string? path, IReadOnlySet<string> apps, out string? error)
    {
        error = AppError(app, apps);
        if (error is not null) return null;
        string[] segments = (path ?? "").Split('/');
        if (segments.Length == 1 && segments[0].Length == 0)
        {
            error = "a path inside the app branch is needed, e.g. users/{id}";
            return null;
        }
        if (segments.Length > MaxDepth)
        {
            error = $"paths are at most {MaxDepth} keys deep";
            return null;
        }
        foreach (var key in segments)
        {
            if (key.Length == 0 || key.Length > MaxKeyLength || !KeyPattern().IsMatch(key))
            {
                error = $"bad key '{Clip(key)}': keys are 1 to {MaxKeyLength} letters, digits, '_' or '-'";
                return null;
            }
        }
        var kind = (segments[0], segments.Length) switch
        {
            (UsersKey, 1) => NodeKind.Users,
            (UsersKey, 2) => NodeKind.Record,
            (UsersKey, 3) => NodeKind.RecordMember,
            (UsersKey, _) => NodeKind.InsideMember,
            (CounterKey, 1) => NodeKind.Counter,
            (CounterKey, 2) when segments[1] == CounterValueKey => NodeKind.CounterValue,
            (CounterKey, _) => NodeKind.InsideCounter,
            _ => NodeKind.Node,
        };
        return new TreePath(app, string.Join('/', segments), segments, kind);
    }

    /// <summary>A bad key as it may be shown back: clipped, with controls, invisible format characters
    /// and surrogates as '?'.</summary>
    internal static string Clip(string s)
    {
        var shown = new System.Text.StringBuilder();
        foreach (char c in s.Length <= 40 ? s : s[..40])
            shown.Append(char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format ? '?' : c);
        return s.Length <= 40 ? shown.ToString() : shown + "...";
    }
}
