using System.Globalization;
using System.Text.Json;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Desktop;

/// <summary>
/// Defaults that a computer's administrator sets for every player of it, as a school sets its
/// server for thirty machines at once: the online server, the topic, the text size and the colours.
/// They come from a machine-wide <c>config.json</c> (<see cref="DefaultFile"/>, or the file that
/// <see cref="FileVariable"/> names) and, for the server, from <see cref="ServerVariable"/>.
/// A command-line flag wins over both, the environment over the file; a learner's own choice of
/// topic, text size or colours wins over the file's, which is used only while they have made none.
/// </summary>
/// <remarks>
/// A file that cannot be read, or a value in it that the game cannot use, is reported in the log
/// and left out; the game starts all the same.
/// </remarks>
public sealed record MachineConfig
{
    /// <summary>The environment variable naming a config file to read instead of the machine-wide one.</summary>
    public const string FileVariable = "WORDBITE_CONFIG";

    /// <summary>The environment variable giving the server's address, as <c>--server</c> does.</summary>
    public const string ServerVariable = "WORDBITE_SERVER";

    public static readonly MachineConfig None = new();

    /// <summary>The online server's address; null for the embedded backend.</summary>
    public string? Server { get; init; }

    /// <summary>The topic (app number) of a learner who has not chosen one.</summary>
    public int? Topic { get; init; }

    /// <summary>The text size, in per cent, of a learner who has not chosen one.</summary>
    public int? TextSize { get; init; }

    /// <summary>The colours (a theme name) of a learner who has not chosen them.</summary>
    public string? Theme { get; init; }

    /// <summary>The machine-wide file of this system: <c>/etc/wordbite/config.json</c>, <c>%ProgramData%\wordbite\config.json</c>, <c>/Library/Application Support/wordbite/config.json</c>.</summary>
    public static string DefaultFile()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.CommonApplicationData), "wordbite", "config.json");
        if (OperatingSystem.IsMacOS()) return "/Library/Application Support/wordbite/config.json";
        return "/etc/wordbite/config.json";
    }

    /// <summary>The defaults of this computer, read from <paramref name="defaultFile"/> (or the file the environment names) and the environment.</summary>
    public static MachineConfig Load(Func<string, string?> environment, string defaultFile, ILog log)
    {
        string file = environment(FileVariable) is { Length: > 0 } named ? named : defaultFile;
        var config = File.Exists(file) ? Read(file, log) : None;
        if (!File.Exists(file) && file != defaultFile) log.Warning($"{FileVariable}={file}: there is no such file; no machine-wide settings are used");
        if (environment(ServerVariable) is { Length: > 0 } server)
        {
            if (IsServerAddress(server)) config = config with { Server = server };
            else log.Warning($"{ServerVariable}=\"{server}\" is not an http:// or https:// address; it is not used");
        }
        if (config != None) log.Info($"machine-wide settings: {config.Describe()}");
        return config;
    }

    /// <summary>The options with the defaults filled in where the command line left them open.</summary>
    public DesktopOptions ApplyTo(DesktopOptions options) => options with { Server = options.Server ?? Server, Machine = this };

    /// <summary>A store that answers the display keys with these defaults while <paramref name="store"/> has none of its own.</summary>
    public IKeyValueStore Defaults(IKeyValueStore store) =>
        TextSize is null && Theme is null ? store : new DefaultingStore(store, this);

    internal static bool IsServerAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private string Describe() => string.Join(", ", new[]
    {
        Server is null ? null : $"server {Server}",
        Topic is null ? null : $"topic {Topic}",
        TextSize is null ? null : $"text size {TextSize} %",
        Theme is null ? null : $"colours {Theme}",
    }.Where(s => s is not null));

    private static MachineConfig Read(string file, ILog log)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(File.ReadAllText(file),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 4 });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Warning($"the machine-wide settings in {file} cannot be read ({e.Message}); none of them is used");
            return None;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"the machine-wide settings in {file} are not a JSON object; none of them is used");
                return None;
            }
            var config = None;
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var value = member.Value;
                string? problem = null;
                switch (member.Name)
                {
                    case "server":
                        if (value.ValueKind == JsonValueKind.String && IsServerAddress(value.GetString()!)) config = config with { Server = value.GetString() };
                        else problem = "an http:// or https:// address";
                        break;
                    case "topic":
                        if (value.TryGetInt(out int topic) && GlobalsManager.HasVocabulary(topic)) config = config with { Topic = topic };
                        else problem = $"one of the topics {string.Join(", ", GlobalsManager.CataloguedAppIDs)}";
                        break;
                    case "textSize":
                        if (value.TryGetInt(out int size) && DisplaySettings.TextSizes.Contains(size)) config = config with { TextSize = size };
                        else problem = string.Join(", ", DisplaySettings.TextSizes);
                        break;
                    case "theme":
                        if (value.ValueKind == JsonValueKind.String && DisplaySettings.Themes.Any(t => t.Name == value.GetString())) config = config with { Theme = value.GetString() };
                        else problem = string.Join(", ", DisplaySettings.Themes.Select(t => $"\"{t.Name}\""));
                        break;
                    default:
                        log.Warning($"{file}: \"{member.Name}\" is not a setting (server, topic, textSize, theme); it is not used");
                        continue;
                }
                if (problem != null) log.Warning($"{file}: \"{member.Name}\" is {value.GetRawText()}, which is not {problem}; it is not used");
            }
            return config;
        }
    }

    /// <summary>The player's store, with the machine's text size and colours for a player who has chosen none; every write goes to the player's store.</summary>
    private sealed class DefaultingStore(IKeyValueStore store, MachineConfig config) : IKeyValueStore
    {
        public int GetInt(string key, int defaultValue) =>
            key == StoredKeys.TextSize && config.TextSize is int size && !store.HasKey(key) ? size : store.GetInt(key, defaultValue);

        public string GetString(string key, string defaultValue) =>
            key == StoredKeys.Theme && config.Theme is { } theme && !store.HasKey(key) ? theme : store.GetString(key, defaultValue);

        public void SetInt(string key, int value) => store.SetInt(key, value);

        public void SetString(string key, string value) => store.SetString(key, value);

        public bool HasKey(string key) => store.HasKey(key);

        public void DeleteAll() => store.DeleteAll();
    }
}

internal static class JsonNumbers
{
    public static bool TryGetInt(this JsonElement value, out int number)
    {
        number = 0;
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out number);
    }
}
