using Raylib_cs;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Resources;

namespace Wordbite.Desktop;

/// <summary>
/// A picture of the window. One from a file knows its size from the file's header and is decoded
/// and uploaded only when first drawn (always on the main thread with the window open), at about
/// the size it is drawn, so pictures never drawn (rows scrolled out of view) cost nothing and a
/// large file drawn small costs what its drawing needs; under the resources' texture budget its
/// texture may be let go while it is not drawn, and is made again from the file when it is drawn
/// next. One made from an image in memory keeps its texture.
/// </summary>
public sealed class RaylibPicture : IPicture, IDisposable, IEvictableTexture
{
    private readonly string? file;
    private readonly TextureBudget? budget;
    private readonly ILog? log;
    private Image image;
    private bool hasImage;
    private Texture2D texture;
    private bool hasTexture;
    private bool failed;
    private bool textureHasMips;
    // Whether the image held is sized and converted for upload (by a prefetch), not just decoded.
    private bool imagePrepared;
    private Task<Decoded?>? prefetch;

    internal RaylibPicture(string path, Image image)
    {
        Path = path;
        this.image = image;
        hasImage = true;
        Width = image.Width;
        Height = image.Height;
    }

    internal RaylibPicture(string path, string file, int width, int height, TextureBudget budget, ILog log)
    {
        Path = path;
        this.file = file;
        this.budget = budget;
        this.log = log;
        Width = width;
        Height = height;
    }

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the texture is made and held now.</summary>
    internal bool HasTexture => hasTexture;

    /// <summary>The size of the texture held now (0 x 0 without one).</summary>
    internal (int Width, int Height) TextureSize => hasTexture ? (texture.Width, texture.Height) : (0, 0);

    /// <summary>
    /// The texture for a picture drawn now at <paramref name="drawWidth"/> x <paramref name="drawHeight"/>
    /// window pixels, made on first use (again after being let go); main thread only. A picture
    /// from a file goes up a quarter larger than drawn (never larger than its file), so a punch
    /// or a pulse draws from the same texture; one drawn larger later is made again, at least at
    /// <paramref name="naturalWidth"/> x <paramref name="naturalHeight"/> (the file's own size on
    /// the canvas, where a picture growing from nothing ends), so an entrance remakes it once. It
    /// goes up without mipmaps (filtered straight from its pixels) while drawn near that size;
    /// one drawn at under half its texture's size later is remade once with them.
    /// </summary>
    internal Texture2D? Texture(long frame, float drawWidth, float drawHeight, float naturalWidth = 0, float naturalHeight = 0)
    {
        bool fits = hasTexture && Fits(texture.Width, texture.Height, drawWidth, drawHeight);
        if (fits && (textureHasMips || !Shrunk(texture.Width, texture.Height, drawWidth, drawHeight, RemakeRatio)))
        {
            budget?.Touch(this, frame);
            return texture;
        }
        var (width, height) = (Width, Height);
        if (file != null)
        {
            // Remade smaller is remade at the same size, with mipmaps; remade larger grows at once to where it is likely headed.
            (width, height) = fits ? (texture.Width, texture.Height)
                : hasTexture ? SizeFor(Width, Height, Math.Max(drawWidth, naturalWidth), Math.Max(drawHeight, naturalHeight))
                : SizeFor(Width, Height, drawWidth, drawHeight);
        }
        // An image held in memory has no file to be made again from: it keeps its mipmaps.
        bool mips = file == null || fits || Shrunk(width, height, drawWidth, drawHeight, MipFreeRatio);
        if (hasTexture) ((IEvictableTexture)this).Evict();
        TakePrefetched(width, height, drawWidth, drawHeight);
        if (!hasImage && !LoadImage()) return null;
        if (!imagePrepared) Prepare(ref image, width, height, mips);
        // A chain made ahead of time (on a worker thread) stays behind when it is not needed.
        else if (!Shrunk(image.Width, image.Height, drawWidth, drawHeight, MipFreeRatio)) image.Mipmaps = 1;
        texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        hasImage = false;
        imagePrepared = false;
        if (texture.Id == 0)
        {
            failed = true;
            return null;
        }
        // Mipmaps (made with the image) and trilinear filtering keep a large picture smooth when drawn small.
        Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        // Clamped, not repeated: a picture that touches its edge would otherwise have the filter
        // pull its opposite edge in and draw a thin line along the card's far side.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        hasTexture = true;
        // What was asked for, not what the chain holds: a 1 x 1 picture has no smaller level to add.
        textureHasMips = mips || texture.Mipmaps > 1;
        // Prepared pictures are always four bytes a pixel.
        budget?.Add(this, texture.Mipmaps > 1 ? TextureBudget.MipmappedBytes(texture.Width, texture.Height, 4) : (long)texture.Width * texture.Height * 4, frame);
        return texture;
    }

    /// <summary>Up to this many texture pixels per drawn pixel a picture is filtered straight from its pixels, without mipmaps.</summary>
    internal const float MipFreeRatio = 1.5f;

    /// <summary>From this many texture pixels per drawn pixel a picture that went up without mipmaps is remade with them.</summary>
    internal const float RemakeRatio = 2f;

    /// <summary>How much larger than drawn a picture goes up: room for a punch or a pulse without making it again.</summary>
    internal const float Headroom = 1.25f;

    /// <summary>Whether a texture is more than <paramref name="ratio"/> times as large as drawn, across or down.</summary>
    internal static bool Shrunk(int textureWidth, int textureHeight, float drawWidth, float drawHeight, float ratio) =>
        textureWidth > ratio * drawWidth || textureHeight > ratio * drawHeight;

    /// <summary>Whether a texture of this size draws a picture at the drawn size without magnifying it (beyond its file's own size).</summary>
    private bool Fits(int textureWidth, int textureHeight, float drawWidth, float drawHeight) =>
        (textureWidth >= Width || textureWidth + 0.5f >= drawWidth) && (textureHeight >= Height || textureHeight + 0.5f >= drawHeight);

    /// <summary>
    /// The size a <paramref name="width"/> x <paramref name="height"/> picture goes up at to be
    /// drawn at <paramref name="drawWidth"/> x <paramref name="drawHeight"/>: its own shape, a
    /// quarter larger than drawn on its longer way, never larger than the file.
    /// </summary>
    internal static (int Width, int Height) SizeFor(int width, int height, float drawWidth, float drawHeight)
    {
        float factor = Math.Max(drawWidth / width, drawHeight / height) * Headroom;
        if (!(factor < 1)) return (width, height);
        return (Math.Clamp((int)MathF.Ceiling(width * factor), 1, width), Math.Clamp((int)MathF.Ceiling(height * factor), 1, height));
    }

    /// <summary>
    /// Sizes, converts and (with <paramref name="mips"/>) mipmaps a decoded image for upload at
    /// <paramref name="width"/> x <paramref name="height"/>; pure processor work, any thread. The
    /// result is premultiplied 8-bit RGBA.
    /// </summary>
    internal static void Prepare(ref Image image, int width, int height, bool mips = true)
    {
        // Resized while its colours are straight (the resize weighs them by their alpha itself),
        // premultiplied after, and only then averaged into mipmaps: in this order no transparent
        // edge takes on the colour hidden under it.
        if (image.Width != width || image.Height != height) Raylib.ImageResize(ref image, width, height);
        // An opaque picture is its own premultiplied form: it only gains its alpha channel, which
        // a software renderer would otherwise add pixel by pixel on the window's thread as it uploads.
        bool opaque = image.Format == PixelFormat.UncompressedR8G8B8;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        if (!opaque) Raylib.ImageAlphaPremultiply(ref image);
        if (mips) MipChain.Build(ref image);
    }

    /// <summary>
    /// Starts decoding and preparing the picture on a worker thread for a draw at about
    /// <paramref name="drawWidth"/> x <paramref name="drawHeight"/>, so that its first draw only
    /// uploads. Only for pictures very likely drawn soon: the prepared image is held until then.
    /// </summary>
    internal void Prefetch(float drawWidth, float drawHeight)
    {
        if (file == null || prefetch != null) return;
        string source = file;
        var (width, height) = SizeFor(Width, Height, drawWidth, drawHeight);
        prefetch = Task.Run(() =>
        {
            Image decoded = Raylib.LoadImage(source);
            if (decoded.Width <= 0 || decoded.Height <= 0) return null;
            Prepare(ref decoded, width, height);
            return new Decoded(decoded);
        });
    }

    // A class, not the structure itself: a task of a structure would have its code compiled on the window's thread.
    private sealed record Decoded(Image Image);

    // Takes the prefetched image when it serves this draw: large enough, and not so large that it
    // would go up with more than it needs.
    private void TakePrefetched(int width, int height, float drawWidth, float drawHeight)
    {
        if (prefetch is not { } pending) return;
        prefetch = null;
        if (pending.Result?.Image is not { } prepared) return;
        if (!hasImage && Fits(prepared.Width, prepared.Height, drawWidth, drawHeight)
            && prepared.Width <= Math.Max(width, RemakeRatio * drawWidth) && prepared.Height <= Math.Max(height, RemakeRatio * drawHeight))
        {
            image = prepared;
            hasImage = true;
            imagePrepared = true;
        }
        else
        {
            Raylib.UnloadImage(prepared);
        }
    }

    private bool LoadImage()
    {
        if (file == null || failed) return false;
        image = Raylib.LoadImage(file);
        if (image.Width <= 0 || image.Height <= 0)
        {
            // Said once: a picture that cannot be decoded is not tried again every frame.
            failed = true;
            log?.Warning($"picture {file} could not be decoded");
            return false;
        }
        hasImage = true;
        return true;
    }

    void IEvictableTexture.Evict()
    {
        if (!hasTexture) return;
        Raylib.UnloadTexture(texture);
        hasTexture = false;
    }

    public void Dispose()
    {
        if (prefetch is { } pending)
        {
            prefetch = null;
            pending.ContinueWith(t =>
            {
                if (t.Result is { } prepared) Raylib.UnloadImage(prepared.Image);
            }, TaskContinuationOptions.OnlyOnRanToCompletion);
        }
        budget?.Remove(this);
        if (hasTexture) Raylib.UnloadTexture(texture);
        if (hasImage) Raylib.UnloadImage(image);
        hasTexture = hasImage = false;
    }
}

/// <summary>A sound of the window; <see cref="Sound"/> is absent when there is no audio device.</summary>
public sealed class RaylibSoundClip : ISoundClip
{
    internal RaylibSoundClip(string path, double duration, Sound? sound)
    {
        Path = path;
        Duration = duration;
        Sound = sound;
    }

    public string Path { get; }
    public double Duration { get; }
    internal Sound? Sound { get; }
}

/// <summary>
/// Resources from the assets folder by resource path ("words/3/images/10"): pictures from png or
/// jpg files, sounds from ogg or wav, texts from json or txt. Paths are checked before they touch
/// the file system, so a path from outside (a stored avatar, a database record) can never reach
/// a file outside the assets folder.
/// </summary>
public sealed class RaylibResources : ILocatedResources, IDisposable
{
    private static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] SoundExtensions = [".ogg", ".wav", ".mp3"];
    private static readonly string[] TextExtensions = [".json", ".txt"];

    private readonly string root;
    private readonly RaylibAudioDevice audio;
    private readonly ILog log;
    private readonly object gate = new();
    private readonly Dictionary<string, RaylibPicture?> pictures = new();
    private readonly TextureBudget textures;
    private int prefetchesLeft = StartPrefetches;

    // About the home screen's pictures and the background; later pictures are decoded when drawn.
    private const int StartPrefetches = 16;
    private readonly Dictionary<string, RaylibSoundClip?> sounds = new();
    private readonly Dictionary<string, string?> texts = new();
    private readonly Dictionary<string, RaylibSoundClip?> slowSounds = new();

    public RaylibResources(string assetsRoot, RaylibAudioDevice audio, ILog log, long textureBudgetBytes = TextureBudget.DefaultCapacityBytes)
    {
        textures = new TextureBudget(textureBudgetBytes);
        root = Path.GetFullPath(assetsRoot);
        this.audio = audio;
        this.log = log;
    }

    public string Root => root;

    /// <summary>
    /// Lets go of the textures of every picture the latest frame did not draw but
    /// <paramref name="keep"/> (see <see cref="TextureBudget.LetGoOfUndrawn"/>); main thread only.
    /// </summary>
    public void LetGoOfUndrawnTextures(IPicture? keep) => textures.LetGoOfUndrawn(keep as RaylibPicture);

    /// <summary>Says that the next frame is a new screen's first (see <see cref="TextureBudget.NewScreenDrawing"/>); main thread only.</summary>
    public void NewScreenDrawing(IPicture? keep) => textures.NewScreenDrawing(keep as RaylibPicture);

    /// <summary>
    /// The window's scale (window pixels per canvas unit) that the first pictures asked for are
    /// prepared for on worker threads; without it every picture is decoded when first drawn.
    /// </summary>
    public Func<float>? WindowScale { get; init; }

    public Func<string, string>? Locate { get; set; }

    public bool HasFolder(string path) =>
        IsSafePath(path) && Directory.Exists(Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar)));

    public IPicture? LoadPicture(string path) => Cached(pictures, path, place =>
    {
        if (Find(place, PictureExtensions) is not { } file) return null;
        if (ImageHeader.Read(file) is not var (width, height))
        {
            log.Warning($"picture {file} is not a PNG or JPEG picture");
            return null;
        }
        var picture = new RaylibPicture(path, file, width, height, textures, log);
        // The first pictures asked for are the first screens': they are decoded on worker threads
        // while the window gets on with the rest of its start, so the first frame only uploads.
        if (prefetchesLeft > 0 && WindowScale != null)
        {
            prefetchesLeft--;
            float scale = WindowScale();
            picture.Prefetch(width * scale, height * scale);
        }
        return picture;
    });

    public ISoundClip? LoadSound(string path) => Cached(sounds, path, place =>
    {
        if (Find(place, SoundExtensions) is not { } file) return null;
        // The wave gives the duration even when there is no device to play it on (Raylib-cs names its frame count SampleCount).
        Wave wave = Raylib.LoadWave(file);
        if (wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            log.Warning($"sound {file} could not be decoded");
            Raylib.UnloadWave(wave);
            return null;
        }
        double duration = (double)wave.SampleCount / wave.SampleRate;
        Sound? sound = audio.IsReady ? Raylib.LoadSoundFromWave(wave) : null;
        Raylib.UnloadWave(wave);
        return new RaylibSoundClip(path, duration, sound);
    });

    /// <summary>
    /// The clip slowed at the same pitch, stretched here from its decoded samples the first time it
    /// is asked for and kept, so every app of the family has slow replays without second recordings.
    /// </summary>
    public unsafe ISoundClip? LoadSlowSound(string path) => Cached(slowSounds, path, place =>
    {
        if (Find(place, SoundExtensions) is not { } file) return null;
        Wave wave = Raylib.LoadWave(file);
        try
        {
            if (wave.SampleCount == 0 || wave.SampleRate == 0) return null;
            int channels = (int)wave.Channels, rate = (int)wave.SampleRate;
            float* raw = Raylib.LoadWaveSamples(wave);
            float[] slow;
            try
            {
                slow = TimeStretch.Stretch(new ReadOnlySpan<float>(raw, (int)wave.SampleCount * channels), channels, rate, IResources.SlowSpeed);
            }
            finally
            {
                Raylib.UnloadWaveSamples(raw);
            }
            double duration = (double)(slow.Length / channels) / rate;
            Sound? sound = null;
            if (audio.IsReady)
            {
                fixed (float* data = slow)
                {
                    var stretched = new Wave { SampleCount = (uint)(slow.Length / channels), SampleRate = (uint)rate, SampleSize = 32, Channels = (uint)channels, Data = data };
                    sound = Raylib.LoadSoundFromWave(stretched);
                }
            }
            return new RaylibSoundClip(path + IResources.SlowSuffix, duration, sound);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    });

    public string? LoadText(string path) => Cached(texts, path, place =>
        Find(place, TextExtensions) is { } file ? File.ReadAllText(file) : null);

    /// <summary>
    /// The resource at <paramref name="path"/>, loaded from its file's place the first time; cached
    /// under the path and the place, so the same path located for another app is another resource.
    /// </summary>
    private T? Cached<T>(Dictionary<string, T?> cache, string path, Func<string, T?> load) where T : class
    {
        lock (gate)
        {
            string place = Locate?.Invoke(path) ?? path;
            string key = place == path ? path : path + "\n" + place;
            if (cache.TryGetValue(key, out var hit)) return hit;
            T? value = null;
            try
            {
                value = load(place);
            }
            catch (IOException e)
            {
                log.Warning($"resource {path} could not be read: {e.Message}");
            }
            cache[key] = value;
            return value;
        }
    }

    /// <summary>The file for a resource path, or null when the path is not a plain relative path or has no file.</summary>
    internal string? Find(string path, string[] extensions)
    {
        if (!IsSafePath(path))
        {
            log.Warning($"resource path '{path}' refused: only relative names of letters, digits, '_', '-', '.' and ' ' are allowed");
            return null;
        }
        string basePath = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (extensions.Contains(ext) && File.Exists(basePath)) return basePath;
        foreach (string e in extensions)
        {
            string candidate = basePath + e;
            if (File.Exists(candidate)) return candidate;
        }
        log.Debug($"no resource {path} ({string.Join("/", extensions)}) under {root}");
        return null;
    }

    /// <summary>
    /// Whether <paramref name="path"/> is a plain relative path: names separated by single '/', each
    /// of letters, digits, '_', '-', '.' and ' ', and none starting with '.' (so no "..").
    /// </summary>
    internal static bool IsSafePath(string path)
    {
        if (path.Length is 0 or >= 260) return false;
        bool segmentStart = true;
        foreach (char c in path)
        {
            if (c == '/')
            {
                if (segmentStart) return false;
                segmentStart = true;
                continue;
            }
            bool plain = char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or ' ';
            if (!plain && (c != '.' || segmentStart)) return false;
            segmentStart = false;
        }
        return !segmentStart;
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var p in pictures.Values) p?.Dispose();
            foreach (var s in sounds.Values.Concat(slowSounds.Values))
                if (s?.Sound is { } sound) audio.Unload(sound);
            slowSounds.Clear();
            pictures.Clear();
            sounds.Clear();
        }
    }
}
