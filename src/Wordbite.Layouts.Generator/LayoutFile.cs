/*
 * Turns the text of one layout file into the distinct element names and controller types found in
 * it. Read parses the whole text with the nested JsonReader, then Collect walks the resulting
 * dictionaries and lists and fills two set builders. The reader is a recursive descent parser over
 * a single cursor, at, which its methods share and only move forward. A syntax problem travels up
 * as JsonError and ends in Error, so Read returns a LayoutFile for it instead of throwing.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;

namespace Wordbite.Layouts.Generator;

/// <summary>
/// What the generator needs of one layout file: its scene name (the file's name), every element
/// name in its tree and its templates, and the controller types it attaches.
/// </summary>
internal sealed class LayoutFile
{
    public LayoutFile(string scene, string path, ImmutableHashSet<string> names, ImmutableHashSet<string> controllers, string? error)
    {
        Scene = scene;
        Path = path;
        Names = names;
        Controllers = controllers;
        Error = error;
    }

    public string Scene { get; }

    public string Path { get; }

    /// <summary>
    /// Compared ordinally, so "Play" and "play" are two names, while a name used twice in the tree
    /// is held once.
    /// </summary>
    public ImmutableHashSet<string> Names { get; }

    public ImmutableHashSet<string> Controllers { get; }

    /// <summary>Why the file could not be read; null when it was.</summary>
    public string? Error { get; }

    public static LayoutFile Read(string path, string text)
    {
        string scene = System.IO.Path.GetFileNameWithoutExtension(path);
        var names = ImmutableHashSet.CreateBuilder<string>(System.StringComparer.Ordinal);
        var controllers = ImmutableHashSet.CreateBuilder<string>(System.StringComparer.Ordinal);
        try
        {
            // The whole document is parsed before anything is collected, so a JsonError leaves
            // both sets empty rather than partly filled.
            if (new JsonReader(text).ReadDocument() is Dictionary<string, object?> root)
            {
                // Both lists hold the same kind of node and feed the same two sets; a key that is
                // missing or is not a list adds nothing.
                foreach (string key in new[] { "elements", "templates" })
                    if (root.TryGetValue(key, out var list) && list is List<object?> items)
                        foreach (var item in items) Collect(item, names, controllers);
            }
            return new LayoutFile(scene, path, names.ToImmutable(), controllers.ToImmutable(), null);
        }
        catch (JsonReader.JsonError e)
        {
            return new LayoutFile(scene, path, names.ToImmutable(), controllers.ToImmutable(), e.Message);
        }
    }

    /// <summary>
    /// Adds what one node declares, then recurses into its children, so nesting depth does not
    /// matter. Nodes that are not objects are skipped, as are members of an unexpected type.
    /// </summary>
    private static void Collect(object? node, ImmutableHashSet<string>.Builder names, ImmutableHashSet<string>.Builder controllers)
    {
        if (node is not Dictionary<string, object?> element) return;
        if (element.TryGetValue("name", out var name) && name is string n) names.Add(n);
        if (element.TryGetValue("controller", out var one) && one is string type) controllers.Add(type);
        // Entries may be plain strings or objects with a "type": ["A", {"type": "B"}] adds both A
        // and B. This list adds to a single "controller" on the same element and does not replace
        // it.
        if (element.TryGetValue("controllers", out var many) && many is List<object?> entries)
        {
            foreach (var entry in entries)
            {
                if (entry is string s) controllers.Add(s);
                else if (entry is Dictionary<string, object?> d && d.TryGetValue("type", out var t) && t is string ts) controllers.Add(ts);
            }
        }
        if (element.TryGetValue("children", out var children) && children is List<object?> list)
            foreach (var child in list) Collect(child, names, controllers);
    }

    /// <summary>
    /// A small reader of the layouts' JSON (comments and trailing commas allowed, as the engine's
    /// loader reads them): objects become dictionaries, arrays lists, strings strings; other values
    /// are read past.
    /// </summary>
    private sealed class JsonReader
    {
        private readonly string text;
        /// <summary>
        /// Index of the next unread character. Each read method leaves it just past what it
        /// consumed, which is what lets them call one another without passing positions.
        /// </summary>
        private int at;

        public JsonReader(string text) => this.text = text;

        public sealed class JsonError : System.Exception
        {
            public JsonError(string message) : base(message) { }
        }

        public object? ReadDocument()
        {
            var value = ReadValue();
            SkipBlank();
            // Without this check, text following a complete first value would be silently ignored.
            if (at < text.Length) throw Fail("text after the document");
            return value;
        }

        private object? ReadValue()
        {
            SkipBlank();
            if (at >= text.Length) throw Fail("unexpected end");
            char c = text[at];
            switch (c)
            {
                case '{': return ReadObject();
                case '[': return ReadArray();
                case '"': return ReadString();
                default:
                    // Numbers, true, false and null all land here. The run of token characters is
                    // skipped unchecked and the result is null, since the collector uses only
                    // strings, lists and objects; -1.5e+3 is skipped as one token.
                    int start = at;
                    while (at < text.Length && (char.IsLetterOrDigit(text[at]) || text[at] is '-' or '+' or '.')) at++;
                    // An empty run means the character cannot start a value. This is what refuses
                    // "[,]": ReadArray sees no closing bracket, calls ReadValue, and the comma
                    // fails here.
                    if (at == start) throw Fail($"unexpected '{c}'");
                    return null;
            }
        }

        private Dictionary<string, object?> ReadObject()
        {
            var result = new Dictionary<string, object?>(System.StringComparer.Ordinal);
            // Steps over the opening brace, which ReadValue has already seen.
            at++;
            while (true)
            {
                SkipBlank();
                if (Peek() == '}') { at++; return result; }
                if (Peek() != '"') throw Fail("expected a member name");
                string key = ReadString();
                SkipBlank();
                if (Peek() != ':') throw Fail("expected ':'");
                at++;
                // The indexer overwrites, so when a member name is repeated the last value wins.
                result[key] = ReadValue();
                SkipBlank();
                // After a comma the loop starts again and tests for the closing brace first, which
                // is how a trailing comma is accepted. Without a comma only the closing brace may
                // follow, and the next pass consumes it.
                if (Peek() == ',') at++;
                else if (Peek() != '}') throw Fail("expected ',' or '}'");
            }
        }

        private List<object?> ReadArray()
        {
            var result = new List<object?>();
            at++;
            while (true)
            {
                SkipBlank();
                if (Peek() == ']') { at++; return result; }
                // Skipped values are added as null, so the list keeps one entry per array item.
                result.Add(ReadValue());
                SkipBlank();
                if (Peek() == ',') at++;
                else if (Peek() != ']') throw Fail("expected ',' or ']'");
            }
        }

        /// <summary>
        /// Expects the cursor on the opening quote and leaves it after the closing one, returning
        /// the text with its escapes resolved.
        /// </summary>
        private string ReadString()
        {
            var sb = new StringBuilder();
            at++;
            while (true)
            {
                if (at >= text.Length) throw Fail("unterminated string");
                char c = text[at++];
                if (c == '"') return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                if (at >= text.Length) throw Fail("unterminated string");
                char e = text[at++];
                switch (e)
                {
                    case 'n': sb.Append('\n'); break;
                    case 't': sb.Append('\t'); break;
                    case 'r': sb.Append('\r'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'u':
                        // Four characters must remain, otherwise Substring would throw its own
                        // exception instead of a JsonError with a line number.
                        if (at + 4 > text.Length) throw Fail("bad escape");
                        sb.Append((char)int.Parse(text.Substring(at, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                        at += 4;
                        break;
                    // Covers the escapes that stand for themselves, such as the quote, the
                    // backslash and the slash.
                    default: sb.Append(e); break;
                }
            }
        }

        /// <summary>
        /// Gives NUL at the end of the text, which matches none of the expected punctuation, so
        /// truncated input reaches a Fail call rather than an index error.
        /// </summary>
        private char Peek() => at < text.Length ? text[at] : '\0';

        /// <summary>
        /// Loops because white space and comments can alternate. A slash that opens no comment is
        /// left in place for the caller to refuse.
        /// </summary>
        private void SkipBlank()
        {
            while (at < text.Length)
            {
                char c = text[at];
                if (char.IsWhiteSpace(c)) at++;
                else if (c == '/' && at + 1 < text.Length && text[at + 1] == '/')
                {
                    while (at < text.Length && text[at] != '\n') at++;
                }
                else if (c == '/' && at + 1 < text.Length && text[at + 1] == '*')
                {
                    int end = text.IndexOf("*/", at + 2, System.StringComparison.Ordinal);
                    if (end < 0) throw Fail("unterminated comment");
                    at = end + 2;
                }
                else return;
            }
        }

        private JsonError Fail(string problem)
        {
            int line = 1;
            for (int i = 0; i < at && i < text.Length; i++) if (text[i] == '\n') line++;
            return new JsonError($"line {line.ToString(CultureInfo.InvariantCulture)}: {problem}");
        }
    }
}
