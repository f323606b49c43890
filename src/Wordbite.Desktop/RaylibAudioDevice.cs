using System.Globalization;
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
    /// <param name="log">Where the device's opening, and every sound it plays, is told.</param>
    /// <param name="closedByProcessEnd">
    /// The process ends right after the device's last use, and its end closes the device: see <see cref="Dispose"/>.
    /// </param>
    public RaylibAudioDevice(ILog log, bool closedByProcessEnd = false)
    {
        this.closedByProcessEnd = closedByProcessEnd;
        this.log = log;
        if (!MayHaveSound())
        {
            log.Info("no sound card; sounds are silent");
            opening = Task.FromResult(false);
            return;
        }
        // The device opens on a worker thread while the window gets on with its start (no screen
        // plays a sound before its first frame); the first use of the device waits for it.
        opening = Task.Run(() =>
        {
            Raylib.InitAudioDevice();
            bool ready = Raylib.IsAudioDeviceReady();
            log.Info(ready ? "audio device opened" : "no audio device; sounds are silent");
            return ready;
        });
    }

    private readonly Task<bool> opening;
    private bool closed;
    private readonly bool closedByProcessEnd;
    private readonly ILog log;

    /// <summary>Whether sounds reach a device; waits for the device to have opened.</summary>
    public bool IsReady => !closed && opening.Result;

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

    // Each sound that reaches the device is logged with its time, so that what the speakers gave
    // can be told apart from what the game asked for.
    public void Play(ISoundClip clip)
    {
        if (!IsReady || clip is not RaylibSoundClip { Sound: { } sound }) return;
        Raylib.PlaySound(sound);
        log.Debug($"sound {clip.Path} plays ({clip.Duration.ToString("F3", CultureInfo.InvariantCulture)} s)");
    }

    public void Stop(ISoundClip clip)
    {
        if (!IsReady || clip is not RaylibSoundClip { Sound: { } sound }) return;
        if (Raylib.IsSoundPlaying(sound)) log.Debug($"sound {clip.Path} stopped before its end");
        Raylib.StopSound(sound);
    }

    public bool IsPlaying(ISoundClip clip) =>
        IsReady && clip is RaylibSoundClip { Sound: { } sound } && Raylib.IsSoundPlaying(sound);

    internal void Unload(Sound sound)
    {
        if (IsReady) Raylib.UnloadSound(sound);
    }

    /// <summary>
    /// Ends the use of the device. Closing it can keep the program a second from its end: Raylib's
    /// audio library does not wake its PulseAudio thread on close but waits for that thread to see
    /// the server's next request for data, which comes as late as the sound server's latency (up to
    /// two seconds). So when the process ends next, the device is only muted and left: the
    /// process's end closes its connection to the sound server at once, as it does for any program
    /// that ends. All the game's data is stored before this is called.
    /// </summary>
    public void Dispose()
    {
        if (!IsReady) return;
        closed = true;
        if (closedByProcessEnd) Raylib.SetMasterVolume(0);
        else Raylib.CloseAudioDevice();
    }
}
