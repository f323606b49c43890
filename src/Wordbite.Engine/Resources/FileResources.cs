using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;

namespace Wordbite.Engine.Resources;

/// <summary>A picture file found under the assets folder; its size comes from the file's header.</summary>
public sealed record FilePicture(string Path, string FilePath, int Width, int Height) : IPicture;

/// <summary>A sound file found under the assets folder.</summary>
public sealed record FileSound(string Path, string FilePath, double Duration) : ISoundClip;

/// <summary>
/// Resources read from an assets folder without decoding them: pictures know their size (from the
/// PNG header), sounds their length where the header tells it (WAV). What the headless host uses;
/// the window's resources decode the same files into textures and sounds.
/// </summary>
public sealed class FileResources(string assetsFolder) : ILocatedResources
{
    public static readonly string[] PictureExtensions = { ".png", ".jpg", ".jpeg" };
    public static readonly string[] SoundExtensions = { ".ogg", ".wav", ".mp3" };
    public static readonly string[] TextExtensions = { ".json", ".txt", "" };

    private readonly Dictionary<string, IPicture?> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISoundClip?> sounds = new(StringComparer.Ordinal);
    private readonly object gate = new();

    public string AssetsFolder { get; } = Path.GetFullPath(assetsFolder);

    public Func<string, string>? Locate { get; set; }

    public bool HasFolder(string path) => Inside(path) is { } full && Directory.Exists(full);

    private string? Inside(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        string full = Path.GetFullPath(Path.Combine(AssetsFolder, path));
        return full.StartsWith(AssetsFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // A resource is cached under its path and its file's place: the same path read for another app is another resource.
    private (string Key, string Place) Where(string path)
    {
        string place = Locate?.Invoke(path) ?? path;
        return (place == path ? path : path + "\n" + place, place);
    }

    /// <summary>
    /// The file for resource <paramref name="path"/> with the first of <paramref name="extensions"/>
    /// that exists, or null. Paths that climb out of the assets folder find nothing.
    /// </summary>
    public string? FindFile(string path, IEnumerable<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path)) return null;
        foreach (var ext in extensions)
        {
            string full = Path.GetFullPath(Path.Combine(AssetsFolder, path + ext));
            if (!full.StartsWith(AssetsFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public IPicture? LoadPicture(string path)
    {
        lock (gate)
        {
            var (key, place) = Where(path);
            if (pictures.TryGetValue(key, out var cached)) return cached;
            IPicture? picture = null;
            if (FindFile(place, PictureExtensions) is { } file)
            {
                var (w, h) = ImageHeader.ReadSize(file);
                picture = new FilePicture(path, file, w, h);
            }
            pictures[key] = picture;
            return picture;
        }
    }

    public ISoundClip? LoadSound(string path)
    {
        lock (gate)
        {
            var (key, place) = Where(path);
            if (sounds.TryGetValue(key, out var cached)) return cached;
            ISoundClip? sound = FindFile(place, SoundExtensions) is { } file ? new FileSound(path, file, SoundHeader.ReadDuration(file)) : null;
            sounds[key] = sound;
            return sound;
        }
    }

    /// <summary>A stand-in for the slowed clip: the same file, named apart and as long as the slow one would be.</summary>
    public ISoundClip? LoadSlowSound(string path)
    {
        lock (gate)
        {
            string slowKey = Where(path).Key + IResources.SlowSuffix;
            if (sounds.TryGetValue(slowKey, out var cached)) return cached;
        }
        var normal = LoadSound(path);
        lock (gate)
        {
            var (key, _) = Where(path);
            ISoundClip? slow = normal is FileSound f ? new FileSound(path + IResources.SlowSuffix, f.FilePath, f.Duration / IResources.SlowSpeed) : null;
            sounds[key + IResources.SlowSuffix] = slow;
            return slow;
        }
    }

    public string? LoadText(string path) => FindFile(Where(path).Place, TextExtensions) is { } file ? File.ReadAllText(file) : null;
}

/// <summary>Picture sizes read from file headers (PNG; JPEG start-of-frame), 0 × 0 when unreadable.</summary>
public static class ImageHeader
{
    public static (int Width, int Height) ReadSize(string file)
    {
        try
        {
            using var s = File.OpenRead(file);
            var head = new byte[24];
            int n = s.Read(head, 0, head.Length);
            if (n >= 24 && head[0] == 0x89 && head[1] == (byte)'P' && head[2] == (byte)'N' && head[3] == (byte)'G')
                return (BigEndian(head, 16), BigEndian(head, 20));
            if (n >= 2 && head[0] == 0xFF && head[1] == 0xD8)
            {
                s.Position = 2;
                return ReadJpeg(s);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (0, 0);
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    private static (int, int) ReadJpeg(Stream s)
    {
        var buf = new byte[7];
        while (s.Read(buf, 0, 4) == 4 && buf[0] == 0xFF)
        {
            int marker = buf[1], length = (buf[2] << 8) | buf[3];
            if (marker is >= 0xC0 and <= 0xC3)
            {
                if (s.Read(buf, 0, 5) != 5) break;
                return ((buf[3] << 8) | buf[4], (buf[1] << 8) | buf[2]);
            }
            s.Position += length - 2;
        }
        return (0, 0);
    }
}

/// <summary>Sound lengths read from WAV headers; 0 (unknown) for other kinds.</summary>
public static class SoundHeader
{
    public static double ReadDuration(string file)
    {
        try
        {
            using var s = File.OpenRead(file);
            using var r = new BinaryReader(s);
            if (s.Length < 12 || new string(r.ReadChars(4)) != "RIFF") return 0;
            r.ReadInt32();
            if (new string(r.ReadChars(4)) != "WAVE") return 0;
            int byteRate = 0;
            while (s.Position + 8 <= s.Length)
            {
                string id = new(r.ReadChars(4));
                int size = r.ReadInt32();
                if (id == "fmt ")
                {
                    r.ReadInt16();
                    r.ReadInt16();
                    r.ReadInt32();
                    byteRate = r.ReadInt32();
                    s.Position += size - 12;
                }
                else if (id == "data")
                    return byteRate > 0 ? size / (double)byteRate : 0;
                else s.Position += size + (size & 1);
            }
        }
        catch (IOException) { }
        return 0;
    }
}
