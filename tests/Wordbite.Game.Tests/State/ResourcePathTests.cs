using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Storage;
using Wordbite.Game.State;

namespace Wordbite.Game.Tests.State;

/// <summary>
/// Every resource path the game builds or a layout names must find its file under the repository's
/// assets folder (png for pictures, ogg or wav for sounds), and the file must be what it claims to
/// be: a picture decodes its header to the expected size, a sound starts with an Ogg Vorbis or
/// RIFF header. The desktop loads these files as they are; a missing one would only show as an
/// empty card or a silent word.
/// </summary>
public partial class ResourcePathTests
{
    private static readonly string AssetsDir = FindAssets();

    private static GlobalsManager NewGame() => new(new MemoryKeyValueStore(), new MemoryLog());

    /// <summary>Each app of the family with its number of words; its pictures and sounds sit in its own folder.</summary>
    [Theory]
    [InlineData(0, 96)]
    [InlineData(1, 71)]
    [InlineData(6, 47)]
    [InlineData(13, 86)]
    [InlineData(15, 72)]
    [InlineData(19, 99)]
    public void EveryCatalogueWordHasItsPictureAndPronunciation(int app, int words)
    {
        var game = NewGame();
        game.selectedAppID = app;
        game.InitVocabulary();
        Assert.Equal(words, game.wordList.Count);

        var faults = new List<string>();
        foreach (var word in game.wordList)
        {
            string picture = game.GetWordImagePath(word.wordLevel, word.wordID);
            string sound = game.GetWordSoundPath(word.wordLevel, word.wordID);
            Assert.Equal($"apps/{app}/{picture}", game.LocateResource(picture));
            faults.AddRange(CheckPicture(game.LocateResource(picture), 512, 512).Select(f => $"{word.wordName}: {f}"));
            faults.AddRange(CheckSound(game.LocateResource(sound)).Select(f => $"{word.wordName}: {f}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Each app's pictures sit in its own folder, apps/&lt;app&gt;/words/&lt;level&gt;/images/&lt;wordID&gt;, one
    /// transparent 512x512 PNG per catalogue word, and no two words of an app share the same file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(15)]
    [InlineData(19)]
    public void EveryWordOfAnAppHasAPictureOfItsOwn(int app)
    {
        var levels = Catalogue.LevelsOf(app);
        Assert.NotEmpty(levels);

        var faults = new List<string>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int level = 1; level <= levels.Count; level++)
        {
            for (int wordID = 1; wordID <= levels[level - 1].Count; wordID++)
            {
                string path = $"apps/{app}/words/{level}/images/{wordID}";
                string word = $"{path} ({levels[level - 1][wordID - 1]})";
                var problems = CheckPicture(path, 512, 512).ToList();
                faults.AddRange(problems);
                if (problems.Count > 0) continue;
                string file = PicturePath(path)!;
                if (!HasTransparency(file)) faults.Add($"{word} has no transparency");
                string digest = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(file)));
                if (seen.TryGetValue(digest, out var other)) faults.Add($"{word} is the same file as {other}");
                else seen[digest] = word;
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void EveryAvatarFlagBadgeAndTheBackgroundExistAtTheirSize()
    {
        var game = NewGame();
        game.InitCountries();
        Assert.Equal(15, game.getAvatarCount());

        var faults = new List<string>();
        for (int avatar = 0; avatar < game.getAvatarCount(); avatar++)
            faults.AddRange(CheckPicture(game.GetAvatarPath(avatar), 512, 512));
        foreach (var country in game.countryList)
            faults.AddRange(CheckPicture(game.GetFlagPath(country.countryID), 160, 120));
        for (int level = 1; level <= 5; level++)
            faults.AddRange(CheckPicture(game.GetBadgePath(level), 512, 512));
        faults.AddRange(CheckPicture(game.GetBackgroundPath(), 1440, 2560));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData("sounds/correct")]
    [InlineData("sounds/wrong")]
    [InlineData("sounds/mastered")]
    [InlineData("sounds/finish")]
    public void SystemSoundsExist(string path) => Assert.Empty(CheckSound(path));

    [Theory]
    [InlineData("main-regular")]
    [InlineData("main-bold")]
    [InlineData("fallback")]
    [InlineData("fallback2-cjk")]
    [InlineData("fallback3-korean")]
    public void FontsAreTrueTypeFiles(string name)
    {
        string file = Path.Combine(AssetsDir, "fonts", name + ".ttf");
        Assert.True(File.Exists(file), $"missing {file}");
        var head = ReadHead(file, 4);
        // TrueType outlines (0x00010000 or "true") or CFF outlines ("OTTO"): what Raylib can load
        Assert.True(head.SequenceEqual(new byte[] { 0, 1, 0, 0 }) || Encoding.ASCII.GetString(head) is "true" or "OTTO",
            $"{name}.ttf is not a TrueType/OpenType font");
    }

    public static TheoryData<string> UiIcons() => new()
    {
        "heart", "heart_empty", "star_full", "star_empty", "listen", "back", "home", "lock", "check", "settings",
        "trophy", "leaderboard", "share", "quit", "delete", "hint", "skip", "video", "rate", "profile", "play",
        "level_complete", "sound_on", "sound_off", "music_note", "vibration_on", "vibration_off", "reset", "close",
        "globe", "info", "card_frame",
    };

    [Theory]
    [MemberData(nameof(UiIcons))]
    public void UiIconsAreTransparentSquares(string name)
    {
        Assert.Empty(CheckPicture("ui/" + name, 256, 256));
        Assert.True(HasTransparency(PicturePath("ui/" + name)), $"ui/{name} has no transparent pixels format");
    }

    [Fact]
    public void LogoAndAppIconExist()
    {
        Assert.Empty(CheckPicture("ui/logo", 512, 512));
        Assert.Empty(CheckPicture("icon", 256, 256));
    }

    /// <summary>Pictures and sound clips named in layouts, and resource paths written in the game's and the desktop's code.</summary>
    [Fact]
    public void EveryPathNamedByALayoutOrTheCodeExists()
    {
        var pictures = new SortedSet<string>(StringComparer.Ordinal);
        var sounds = new SortedSet<string>(StringComparer.Ordinal);

        string layouts = Path.Combine(AssetsDir, "layouts");
        if (Directory.Exists(layouts))
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            foreach (string file in Directory.EnumerateFiles(layouts, "*.json", SearchOption.AllDirectories))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(file), options);
                CollectLayoutPaths(doc.RootElement, null, pictures, sounds);
            }
        }

        string src = Path.Combine(Path.GetDirectoryName(AssetsDir)!, "src");
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            foreach (Match m in CodePath().Matches(File.ReadAllText(file)))
            {
                string path = m.Groups[1].Value;
                (path.StartsWith("sounds/", StringComparison.Ordinal) ? sounds : pictures).Add(path);
            }
        }

        // A word's picture a layout names is read from the folder of the app played, app 19 by default.
        var game = NewGame();
        var faults = pictures.Select(game.LocateResource).Where(p => PicturePath(p) is null).Select(p => $"missing picture {p}.png")
            .Concat(sounds.Select(game.LocateResource).SelectMany(CheckSound)).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // A quoted literal naming a fixed resource: "ui/logo", "sounds/correct"; not the first part of
    // a path built by concatenation ("achievements/achieve" + level).
    [GeneratedRegex("\"((?:ui|sounds|achievements)/[a-z0-9_]+)\"(?!\\s*\\+)")]
    private static partial Regex CodePath();

    private static void CollectLayoutPaths(JsonElement node, string? property, ISet<string> pictures, ISet<string> sounds)
    {
        switch (node.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in node.EnumerateObject())
                    CollectLayoutPaths(member.Value, member.Name, pictures, sounds);
                break;
            case JsonValueKind.Array:
                foreach (var item in node.EnumerateArray()) CollectLayoutPaths(item, property, pictures, sounds);
                break;
            case JsonValueKind.String:
                string value = node.GetString()!;
                if (property == "picture") pictures.Add(value);
                // "clip" is also an element's clipping switch (true/false); as a text it names a sound
                else if (property == "clip" || value.StartsWith("sounds/", StringComparison.Ordinal)) sounds.Add(value);
                break;
        }
    }

    private static IEnumerable<string> CheckPicture(string path, int width, int height)
    {
        string? file = PicturePath(path);
        if (file is null)
        {
            yield return $"missing picture {path}.png";
            yield break;
        }
        var head = ReadHead(file, 24);
        if (head.Length < 24 || !head.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A })
            || Encoding.ASCII.GetString(head, 12, 4) != "IHDR")
        {
            yield return $"{path}.png is not a PNG";
            yield break;
        }
        int w = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16));
        int h = BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20));
        if (w != width || h != height) yield return $"{path}.png is {w}x{h}, expected {width}x{height}";
    }

    private static IEnumerable<string> CheckSound(string path)
    {
        string ogg = Path.Combine(AssetsDir, path + ".ogg");
        string wav = Path.Combine(AssetsDir, path + ".wav");
        string? file = File.Exists(ogg) ? ogg : File.Exists(wav) ? wav : null;
        if (file is null)
        {
            yield return $"missing sound {path}.ogg";
            yield break;
        }
        // Ogg pages start "OggS"; the first packet of a Vorbis stream is "\x01vorbis" right after the
        // 28-byte page header and its one-byte segment table.
        var head = ReadHead(file, 64);
        bool ok = file == ogg
            ? head.Length >= 35 && Encoding.ASCII.GetString(head, 0, 4) == "OggS" && Encoding.ASCII.GetString(head, 29, 6) == "vorbis"
            : head.Length >= 44 && Encoding.ASCII.GetString(head, 0, 4) == "RIFF" && Encoding.ASCII.GetString(head, 8, 4) == "WAVE";
        if (!ok) yield return $"{Path.GetFileName(file)} at {path} is not an Ogg Vorbis or WAV sound";
        else if (new FileInfo(file).Length < 1024) yield return $"{path} is too small to hold a sound";
    }

    private static string? PicturePath(string path)
    {
        string file = Path.Combine(AssetsDir, path + ".png");
        return File.Exists(file) ? file : null;
    }

    // RGBA (colour type 6), grey with alpha (4), or a palette with a transparency chunk before the data.
    private static bool HasTransparency(string? file)
    {
        if (file is null) return false;
        byte[] bytes = File.ReadAllBytes(file);
        byte colourType = bytes[25];
        if (colourType is 4 or 6) return true;
        for (int at = 8; at + 8 <= bytes.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            string type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            if (type == "tRNS") return true;
            if (type == "IDAT") return false;
            at += 12 + length;
        }
        return false;
    }

    private static byte[] ReadHead(string file, int count)
    {
        using var stream = File.OpenRead(file);
        var buffer = new byte[count];
        int read = stream.ReadAtLeast(buffer, count, throwOnEndOfStream: false);
        return buffer[..read];
    }

    // The test runs from bin/<config>/<tfm>/; the assets sit at the repository root beside the solution.
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "assets")) && File.Exists(Path.Combine(dir.FullName, "Wordbite.slnx")))
                return Path.Combine(dir.FullName, "assets");
        }
        throw new DirectoryNotFoundException($"no folder with assets/ and Wordbite.slnx above {AppContext.BaseDirectory}");
    }
}
