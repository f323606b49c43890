using System.Globalization;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Engine.Storage;

/// <summary>
/// A stored file must be a file of its own. One that is a link (to another learner's file, say)
/// is never followed: it is treated as damaged, the link itself is moved aside as
/// <c>&lt;name&gt;.link-&lt;UTC time&gt;</c> (the file it points to is left as it is), and the log says so.
/// </summary>
public static class StoredLinks
{
    /// <summary>Whether <paramref name="path"/> is a symbolic link (or a junction), even one to nothing.</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Moves <paramref name="path"/> aside when it is a link, saying so in <paramref name="log"/>
    /// (<paramref name="what"/> names the file: "the settings file"); returns whether it was one,
    /// in which case the caller goes on as if the file were missing. A link that cannot be moved is
    /// still not read; the next save replaces the link itself, never the file it points to.
    /// </summary>
    public static bool SetAside(string path, ILog log, string what, DateTime? utcNow = null)
    {
        if (!IsLink(path)) return false;
        string target = new FileInfo(path).LinkTarget ?? "?";
        string stamp = (utcNow ?? DateTime.UtcNow).ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = $"{path}.link-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside) || IsLink(aside); n++) aside = $"{path}.link-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            log.Warning($"{Capital(what)} {path} is a link to {target}, not a file of its own, so it is not read: the link was kept as {aside} and {target} was left as it is.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{Capital(what)} {path} is a link to {target}, not a file of its own, so it is not read; the link could not be moved aside ({e.Message}).");
        }
        return true;
    }

    private static string Capital(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}
