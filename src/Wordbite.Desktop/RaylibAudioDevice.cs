using Raylib_cs;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Diagnostics;

namespace Wordbite.Desktop;

/// <summary>
/// Plays through the machine's audio device. A machine without one (a server, a CI box) gives a
/// device on which every call is a silent no-op: the game runs the same, only quieter.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    public RaylibAudioDevice(ILog log)
    {
        if (!MayHaveSound())
        {
            log.Info("no sound card; sounds are silent");
            return;
        }
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        if (IsReady) log.Info("audio device opened");
        else log.Info("no audio device; sounds are silent");
    }

    public bool IsReady { get; private set; }

    // On Linux a machine without a sound card or sound server is recognised up front, sparing the
    // player a screenful of ALSA complaints from a device open that can only fail.
    private static bool MayHaveSound()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (Environment.GetEnvironmentVariable("PULSE_SERVER") is { Length: > 0 }) return true;
        if (Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR") is { Length: > 0 } runtime &&
            (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            string cards = File.ReadAllText("/proc/asound/cards");
            return !cards.Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return !Directory.Exists("/proc") || Directory.Exists("/dev/snd");
        }
    }

    public void Play(ISoundClip clip)
    {
        if (IsReady && clip is RaylibSoundClip { Sound: { } sound }) Raylib.PlaySound(sound);
    }

    public void Stop(ISoundClip clip)
    {
        if (IsReady && clip is RaylibSoundClip { Sound: { } sound }) Raylib.StopSound(sound);
    }

    public bool IsPlaying(ISoundClip clip) =>
        IsReady && clip is RaylibSoundClip { Sound: { } sound } && Raylib.IsSoundPlaying(sound);

    internal void Unload(Sound sound)
    {
        if (IsReady) Raylib.UnloadSound(sound);
    }

    public void Dispose()
    {
        if (IsReady) Raylib.CloseAudioDevice();
        IsReady = false;
    }
}
