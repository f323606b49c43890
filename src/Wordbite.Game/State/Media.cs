using System.Buffers;
using System.Globalization;
using Wordbite.Engine.Audio;
using Wordbite.Engine.Resources;

namespace Wordbite.Game.State;

/// <summary>Resource paths of every picture and sound the screens load, and the word pronunciation operations.</summary>
public sealed partial class GlobalsManager
{
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Picture of word <paramref name="wordID"/> of level <paramref name="level"/>, e.g. words/3/images/10.</summary>
    public string GetWordImagePath(int level, int wordID) => $"{resourcePath}/{N(level)}/images/{N(wordID)}";

    /// <summary>Pronunciation of word <paramref name="wordID"/> of level <paramref name="level"/>, e.g. words/3/sounds/10.</summary>
    public string GetWordSoundPath(int level, int wordID) => $"{resourcePath}/{N(level)}/sounds/{N(wordID)}";

    /// <summary>Picture of a word of the level on screen (<see cref="selectedLevel"/>).</summary>
    public string GetSelectedWordImagePath(int wordID) => GetWordImagePath(selectedLevel, wordID);

    /// <summary>The folder under the assets that holds an app's own word pictures and sounds, e.g. apps/19.</summary>
    public static string GetAppMediaFolder(int appID) => "apps/" + N(appID);

    /// <summary>
    /// Where the file of resource <paramref name="path"/> sits under the assets: a word's picture or
    /// sound ("words/3/images/10") in the folder of the app being played
    /// ("apps/19/words/3/images/10"); anything else (avatars, the background, icons, layouts) is
    /// shared by the family and sits where its path says.
    /// </summary>
    private static readonly SearchValues<char> Digits = SearchValues.Create("0123456789");

    public string LocateResource(string path)
    {
        string prefix = resourcePath + "/";
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) return path;
        int slash = path.IndexOf('/', prefix.Length);
        if (slash <= prefix.Length || path.AsSpan(prefix.Length, slash - prefix.Length).ContainsAnyExcept(Digits)) return path;
        return GetAppMediaFolder(selectedAppID) + "/" + path;
    }

    /// <summary>
    /// Whether the assets hold the word pictures and sounds of app <paramref name="appID"/>; resources
    /// that know no folders (every path where it says) count as holding them.
    /// </summary>
    public bool HasAppMedia(int appID) =>
        RequireStage.Resources is not ILocatedResources located || located.HasFolder($"{GetAppMediaFolder(appID)}/{resourcePath}");

    /// <summary>The line the learn screens show instead of pictures when the app's own folder is missing.</summary>
    public string GetMissingMediaMessage() =>
        $"{appTitles[selectedAppID]} has no pictures or sounds here: the folder assets/{GetAppMediaFolder(selectedAppID)} is missing.";

    /// <summary>Avatar picture: always under "words/avatars/", whatever <see cref="resourcePath"/> holds.</summary>
    public string GetAvatarPath(int avatarID) => "words/avatars/" + N(avatarID);

    public string GetFlagPath(int countryID) => "flags/" + N(countryID);

    /// <summary>Background of the home, quit and rate screens.</summary>
    public string GetBackgroundPath() => resourcePath + "/background";

    /// <summary>Badge of achievement 1 to 5.</summary>
    public string GetBadgePath(int achievementLevel) => "achievements/achieve" + N(achievementLevel);

    /// <summary>Stops <paramref name="player"/>, loads word <paramref name="idx"/> of <see cref="selectedLevel"/> into it and plays it while pronunciation is on.</summary>
    public void PlayAudioById(int idx, AudioSource player) => StopLoadAndPlay(GetWordSoundPath(selectedLevel, idx), player);

    /// <summary>The same as <see cref="PlayAudioById"/>.</summary>
    public void PlayWord(int wordId, AudioSource player) => PlayAudioById(wordId, player);

    /// <summary>As <see cref="PlayAudioById"/>, from the folder of the word's own level <paramref name="wordLevel"/>.</summary>
    public void PlayMasterAudioById(int idx, AudioSource player, int wordLevel) => StopLoadAndPlay(GetWordSoundPath(wordLevel, idx), player);

    /// <summary>Loads word <paramref name="idx"/> of <see cref="selectedLevel"/> into <paramref name="player"/>, neither stopping nor playing.</summary>
    public void SetAudioById(int idx, AudioSource player) => player.Clip = LoadWordSound(GetWordSoundPath(selectedLevel, idx));

    public void SetMasterAudioById(int idx, AudioSource player, int wordLevel) => player.Clip = LoadWordSound(GetWordSoundPath(wordLevel, idx));

    public void SetAdminWordsAudioById(int idx, int level, AudioSource player) => player.Clip = LoadWordSound(GetWordSoundPath(level, idx));

    /// <summary>Within this many seconds of a replay, the next tap on a listen button plays the word slowly.</summary>
    public const double SlowReplaySeconds = 3;

    private (string Path, double Time)? lastReplay;

    /// <summary>
    /// Replays the clip <paramref name="player"/> holds, whatever the pronunciation switch says. A
    /// second tap within <see cref="SlowReplaySeconds"/> of a replay of the same word plays it
    /// slowly, at the same pitch; the tap after that is an ordinary replay again.
    /// </summary>
    public void ListenCurrentWord(AudioSource player)
    {
        player.Stop();
        if (player.Clip is not { } clip) return;
        double now = RequireStage.Clock.Time;
        bool slow = lastReplay is { } last && last.Path == clip.Path && now - last.Time <= SlowReplaySeconds;
        if (slow && RequireStage.LoadSlowSound(clip) is { } slowClip)
        {
            lastReplay = null;
            player.Clip = slowClip;
            player.Play();
            player.Clip = clip;
            return;
        }
        lastReplay = (clip.Path, now);
        player.Play();
    }

    private void StopLoadAndPlay(string path, AudioSource player)
    {
        var clip = LoadWordSound(path);
        player.Stop();
        player.Clip = clip;
        // Read at every call, so a change on the settings screen counts from the next word on.
        if (Store.GetInt(StoredKeys.WordSoundStatus, 1) == 1) player.Play();
    }

    private ISoundClip? LoadWordSound(string path) => RequireStage.LoadSound(path);
}
