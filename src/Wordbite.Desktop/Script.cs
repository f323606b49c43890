using System.Globalization;

namespace Wordbite.Desktop;

/// <summary>One step of an automation script, with the line it came from (for messages).</summary>
public abstract record ScriptStep(int Line);

/// <summary>Tap the element named <see cref="Name"/>, looked up under <see cref="Parent"/> when one is given.</summary>
public sealed record TapStep(int Line, string Name, string? Parent) : ScriptStep(Line);

/// <summary>Press the back key once.</summary>
public sealed record BackStep(int Line) : ScriptStep(Line);

/// <summary>Type these characters, one frame for all of them.</summary>
public sealed record TypeStep(int Line, string Text) : ScriptStep(Line);

/// <summary>Let the game run this many seconds of game time.</summary>
public sealed record WaitStep(int Line, double Seconds) : ScriptStep(Line);

/// <summary>Write a PNG of the window to <see cref="File"/>.</summary>
public sealed record ShotStep(int Line, string File) : ScriptStep(Line);

/// <summary>End the script and the program.</summary>
public sealed record QuitStep(int Line) : ScriptStep(Line);

/// <summary>A script that could not be read; the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads automation scripts: one step a line, blank lines and lines starting with '#' ignored.
/// <code>
/// tap btnPlay
/// tap btnLevelLearn in panelLevel4
/// type apple
/// wait 1.5
/// shot /tmp/learn.png
/// back
/// quit
/// </code>
/// </summary>
public static class Script
{
    /// <summary>The longest single wait; a longer one is almost certainly a typo.</summary>
    public const double MaxWaitSeconds = 3600;

    public static IReadOnlyList<ScriptStep> Parse(string text, string sourceName = "script")
    {
        var steps = new List<ScriptStep>();
        string[] lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;

            int space = line.IndexOfAny([' ', '\t']);
            string verb = (space < 0 ? line : line[..space]).ToLowerInvariant();
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();

            ScriptException Error(string what) => new($"{sourceName}:{lineNo}: {what}: '{line}'");

            switch (verb)
            {
                case "tap":
                    string[] words = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
                    if (words.Length == 1) steps.Add(new TapStep(lineNo, words[0], null));
                    else if (words.Length == 3 && words[1].Equals("in", StringComparison.OrdinalIgnoreCase)) steps.Add(new TapStep(lineNo, words[0], words[2]));
                    else throw Error("expected 'tap NAME' or 'tap NAME in PARENT'");
                    break;
                case "back":
                    if (rest.Length > 0) throw Error("'back' takes nothing after it");
                    steps.Add(new BackStep(lineNo));
                    break;
                case "type":
                    // Only the single separator is dropped so that leading spaces in the text survive.
                    string typed = space < 0 ? "" : lines[i].TrimStart()[(space + 1)..].TrimEnd('\r', '\n');
                    if (typed.Length == 0) throw Error("'type' needs the text to type");
                    steps.Add(new TypeStep(lineNo, typed));
                    break;
                case "wait":
                    if (!double.TryParse(rest, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || seconds > MaxWaitSeconds)
                        throw Error($"'wait' needs seconds from 0 to {MaxWaitSeconds}, e.g. 'wait 1.5'");
                    steps.Add(new WaitStep(lineNo, seconds));
                    break;
                case "shot":
                    if (rest.Length == 0) throw Error("'shot' needs a file name");
                    steps.Add(new ShotStep(lineNo, rest));
                    break;
                case "quit":
                    if (rest.Length > 0) throw Error("'quit' takes nothing after it");
                    steps.Add(new QuitStep(lineNo));
                    break;
                default:
                    throw Error($"unknown step '{verb}' (known: tap, back, type, wait, shot, quit)");
            }
        }
        return steps;
    }
}
