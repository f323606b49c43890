using System.Globalization;

namespace Wordbite.Engine.Hosting;

/// <summary>
/// Runs a play script, one command a line (blank lines and lines starting with '#' are skipped):
/// <c>open SCENE</c>, <c>tap NAME</c>, <c>tap NAME in PARENT</c>, <c>back</c>, <c>key KEY</c> (<c>key shift+tab</c>),
/// <c>type TEXT</c>, <c>wait SECONDS</c>, <c>shot FILE</c>, <c>quit</c>, and the commands the
/// game adds of its own (<paramref name="more"/> of <see cref="Run"/>).
/// </summary>
public static class DriverScript
{
    /// <summary>Runs <paramref name="script"/>; <paramref name="shot"/> saves a picture of the screen. Returns when the script ends or says quit.</summary>
    /// <param name="more">Commands of the game's own, by name, each given the rest of its line; one
    /// that cannot be done throws a <see cref="FormatException"/> or <see cref="DriverException"/>.</param>
    public static void Run(string script, GameDriver driver, Action<string> shot, IReadOnlyDictionary<string, Action<string>>? more = null)
    {
        int number = 0;
        foreach (var raw in script.Split('\n'))
        {
            number++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            int space = line.IndexOf(' ');
            string command = space < 0 ? line : line[..space];
            string rest = space < 0 ? "" : line[(space + 1)..].Trim();
            try
            {
                switch (command)
                {
                    case "open":
                        driver.Open(Required(rest, "a scene name"));
                        break;
                    case "tap":
                        {
                            int inAt = rest.IndexOf(" in ", StringComparison.Ordinal);
                            if (inAt < 0) driver.Tap(Required(rest, "an element name"));
                            else driver.Tap(rest[..inAt].Trim(), rest[(inAt + 4)..].Trim());
                            break;
                        }
                    case "back":
                        driver.Back();
                        break;
                    case "key":
                        {
                            bool shift = rest.StartsWith("shift+", StringComparison.OrdinalIgnoreCase);
                            string name = shift ? rest[6..] : rest;
                            driver.Key(Enum.TryParse<Input.Key>(name, ignoreCase: true, out var key) ? key : throw new FormatException($"unknown key \"{rest}\""), shift);
                            break;
                        }
                    case "type":
                        driver.Type(rest);
                        break;
                    case "wait":
                        if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) || seconds < 0)
                            throw new FormatException($"expected seconds, got \"{rest}\"");
                        driver.Advance(seconds);
                        break;
                    case "shot":
                        shot(Required(rest, "a file name"));
                        break;
                    case "quit":
                        return;
                    default:
                        if (more is null || !more.TryGetValue(command, out var run)) throw new FormatException($"unknown command \"{command}\"");
                        run(rest);
                        break;
                }
            }
            catch (Exception e) when (e is DriverException or FormatException)
            {
                throw new DriverException($"script line {number} \"{line}\": {e.Message}");
            }
        }
    }

    private static string Required(string value, string what) => value.Length > 0 ? value : throw new FormatException($"expected {what}");
}
