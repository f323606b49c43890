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
