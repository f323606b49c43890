namespace Wordbite.Engine.Audio;

/// <summary>
/// A sound player on an element: holds one clip and can stop and play it. With no clip, playing
/// does nothing (a missing resource leaves the player silent).
/// </summary>
public sealed class AudioSource(IAudioDevice device)
{
    private ISoundClip? clip;

    public IAudioDevice Device { get; } = device;

    /// <summary>The clip to play. Changing it does not stop the one playing; callers stop first when they mean to.</summary>
    public ISoundClip? Clip
    {
        get => clip;
        set => clip = value;
    }

    /// <summary>The clip's resource path, or null without a clip.</summary>
    public string? ClipPath => clip?.Path;

    /// <summary>Resource path of the clip the layout set, kept for copies.</summary>
    internal string? LayoutClipPath { get; set; }

    /// <summary>The clip that was last started, so <see cref="Stop"/> stops it even after <see cref="Clip"/> changed.</summary>
    private ISoundClip? playing;

    public void Play()
    {
        if (clip is null) return;
        if (playing is not null && !ReferenceEquals(playing, clip)) Device.Stop(playing);
        playing = clip;
        Device.Play(clip);
    }

    public void Stop()
    {
        if (playing is not null)
        {
            Device.Stop(playing);
            playing = null;
        }
    }

    public bool IsPlaying => playing is not null && Device.IsPlaying(playing);

    internal AudioSource CloneUnplayed() => new(Device) { clip = clip, LayoutClipPath = LayoutClipPath };
}
