namespace Wordbite.Engine.Audio;

/// <summary>A sound loaded by the platform.</summary>
public interface ISoundClip
{
    /// <summary>The resource path it was loaded from, e.g. "words/3/sounds/10".</summary>
    string Path { get; }

    /// <summary>Length in seconds (0 when unknown).</summary>
    double Duration { get; }
}

/// <summary>
/// The sound output. The window plays through the machine's audio device (silently when there is
/// none); the headless host only records what was asked, so tests can read which clips played.
/// </summary>
public interface IAudioDevice
{
    void Play(ISoundClip clip);
    void Stop(ISoundClip clip);
    bool IsPlaying(ISoundClip clip);
}

/// <summary>A sound output that plays nothing and remembers nothing: for work that must stay silent and allocate nothing on sound's behalf.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public void Play(ISoundClip clip) { }
    public void Stop(ISoundClip clip) { }
    public bool IsPlaying(ISoundClip clip) => false;
}
