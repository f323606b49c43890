using System.Globalization;
using Wordbite.Engine.Audio;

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

    /// <summary>Replays the clip <paramref name="player"/> holds, whatever the pronunciation switch says.</summary>
    public void ListenCurrentWord(AudioSource player)
    {
        player.Stop();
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
