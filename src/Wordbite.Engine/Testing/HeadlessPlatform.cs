using System.Numerics;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Graphics;
using Wordbite.Engine.Resources;

namespace Wordbite.Engine.Testing;

/// <summary>
/// Text measurement that gives the same numbers everywhere: every character is
/// <see cref="CharWidth"/> × size wide (bold ones 5% wider), a line is size high.
/// </summary>
public sealed class FixedTextMeasurer : ITextMeasurer
{
    public const float CharWidth = 0.55f;

    public Vector2 Measure(string text, float size, FontWeight weight) =>
        new(text.Length * size * CharWidth * (weight == FontWeight.Bold ? 1.05f : 1f), size);
}

/// <summary>
/// Records what was asked of the sound output: every clip played, in order. A clip counts as
/// playing from its start until it is stopped or, when its length is known, until that much game
/// time has passed.
/// </summary>
public sealed class RecordingAudioDevice(Func<double> now) : IAudioDevice
{
    private readonly List<string> played = new();
    private readonly List<string> stopped = new();
    private readonly Dictionary<ISoundClip, double> playingSince = new(ReferenceEqualityComparer.Instance);

    /// <summary>Resource paths of the clips played, in order.</summary>
    public IReadOnlyList<string> Played => played;

    /// <summary>Resource paths of the clips stopped while playing, in order.</summary>
    public IReadOnlyList<string> Stopped => stopped;

    public void Play(ISoundClip clip)
    {
        played.Add(clip.Path);
        playingSince[clip] = now();
    }

    public void Stop(ISoundClip clip)
    {
        if (IsPlaying(clip)) stopped.Add(clip.Path);
        playingSince.Remove(clip);
    }

    public bool IsPlaying(ISoundClip clip) =>
        playingSince.TryGetValue(clip, out double since) && (clip.Duration <= 0 || now() < since + clip.Duration);

    public void Clear()
    {
        played.Clear();
        stopped.Clear();
    }
}

public sealed record MemoryPicture(string Path, int Width, int Height) : IPicture;

public sealed record MemorySound(string Path, double Duration) : ISoundClip;

/// <summary>Resources held in memory, for tests that bring their own layouts, pictures and sounds; may fall back to another source.</summary>
public sealed class MemoryResources(IResources? fallback = null) : ILocatedResources
{
    private readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, IPicture> pictures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ISoundClip> sounds = new(StringComparer.Ordinal);

    /// <summary>Adds the layout of scene <paramref name="scene"/> (resource "layouts/<paramref name="scene"/>").</summary>
    public MemoryResources AddLayout(string scene, string json) => AddText($"layouts/{scene}", json);

    public MemoryResources AddText(string path, string text)
    {
        texts[path] = text;
        return this;
    }

    public MemoryResources AddPicture(string path, int width = 100, int height = 100)
    {
        pictures[path] = new MemoryPicture(path, width, height);
        return this;
    }

    public MemoryResources AddSound(string path, double duration = 0)
    {
        sounds[path] = new MemorySound(path, duration);
        return this;
    }

    public IPicture? LoadPicture(string path) => pictures.TryGetValue(path, out var p) ? p : fallback?.LoadPicture(path);

    public ISoundClip? LoadSound(string path) => sounds.TryGetValue(path, out var s) ? s : fallback?.LoadSound(path);

    public string? LoadText(string path) => texts.TryGetValue(path, out var t) ? t : fallback?.LoadText(path);

    /// <summary>Passed on to the fallback; what is held here is found by its path as it stands, and counts as sitting at its located place.</summary>
    public Func<string, string>? Locate
    {
        get => locate;
        set
        {
            locate = value;
            if (fallback is ILocatedResources located) located.Locate = value;
        }
    }

    private Func<string, string>? locate;

    public bool HasFolder(string path) =>
        pictures.Keys.Concat(sounds.Keys).Any(p => (locate?.Invoke(p) ?? p).StartsWith(path + "/", StringComparison.Ordinal))
        || (fallback as ILocatedResources)?.HasFolder(path) == true;
}
