using Wordbite.Engine.Audio;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Settings;

/// <summary>
/// The screens' player of the four system sounds (correct, wrong, mastered word, finish), each
/// clip given by the layout, obeying the stored system-sound switch. On the settings screen it also
/// runs the three on/off switches: pronunciation, system sounds and vibration.
/// </summary>
/// <remarks>
/// The layout puts it on an element named "soundManager" with an audio source, and gives the clips
/// as properties: <c>"correctSound": "sounds/correct"</c>, <c>"wrongSound"</c>,
/// <c>"masteredWordSound"</c>, <c>"finishSound"</c>.
/// </remarks>
public sealed partial class SoundManager : Controller
{
    /// <summary>The element name screens find the controller on.</summary>
    public const string ElementName = Names.soundManager;

    /// <summary>System sound types of <see cref="PlaySystemSound"/>.</summary>
    public const int Correct = 1, Wrong = 2, MasteredWord = 3, Finish = 4;

    public const string WordSoundOnMessage = "Pronunciation sound is ON now";
    public const string WordSoundOffMessage = "Pronunciation sound is OFF now";
    public const string SystemSoundOnMessage = "System sound is ON now";
    public const string SystemSoundOffMessage = "System sound is OFF now";
    public const string VibrationOnMessage = "Vibration is ON now";
    public const string VibrationOffMessage = "Vibration is OFF now";

    private readonly GlobalsManager game;
    private bool onSettings;

    // The switches and the info panel are on the settings screen only; elsewhere they stay null.
    [Find(Scene = Screens.SettingsName)] public Element? btnWordSoundOn = null;
    [Find(Scene = Screens.SettingsName)] public Element? btnWordSoundOff = null;
    [Find(Scene = Screens.SettingsName)] public Element? btnSystemSoundOn = null;
    [Find(Scene = Screens.SettingsName)] public Element? btnSystemSoundOff = null;
    [Find(Scene = Screens.SettingsName)] public Element? btnVibrationOn = null;
    [Find(Scene = Screens.SettingsName)] public Element? btnVibrationOff = null;

    /// <summary>The sound player of the controller's element.</summary>
    public AudioSource? audioSource;

    public ISoundClip? correctSound, wrongSound, masteredWordSound, finishSound;

    [Find(Scene = Screens.SettingsName)] public Element? panelInfo = null;
    [Find(Scene = Screens.SettingsName)] public Element? txtMessage = null;

    /// <summary>The info panel's pulse (settings screen only).</summary>
    public MessagePanel? seqMessage;

    public SoundManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(WordSoundOnOff), _ => WordSoundOnOff());
        Operations.Add(nameof(SystemSoundOnOff), _ => SystemSoundOnOff());
        Operations.Add(nameof(VibrationOnOff), _ => VibrationOnOff());
    }

    protected override void Load()
    {
        audioSource = AudioSource;
        correctSound = Clip("correctSound");
        wrongSound = Clip("wrongSound");
        masteredWordSound = Clip("masteredWordSound");
        finishSound = Clip("finishSound");

        onSettings = Stage.CurrentSceneName == Screens.Settings.Name;
    }

    protected override void Open()
    {
        if (!onSettings) return;
        ShowState(btnWordSoundOn!, btnWordSoundOff!, game.Store.GetInt(StoredKeys.WordSoundStatus, 1));
        ShowState(btnSystemSoundOn!, btnSystemSoundOff!, game.Store.GetInt(StoredKeys.SystemSoundStatus, 1));
        ShowState(btnVibrationOn!, btnVibrationOff!, game.Store.GetInt(StoredKeys.VibrationStatus, 1));
        seqMessage = new MessagePanel(Scene, panelInfo!, txtMessage!);
    }

    /// <summary>
    /// Stops what the player is playing; for types 1 to 4 loads that clip (any other type keeps the
    /// clip it held); plays it only while the stored "systemSoundStatus" is 1.
    /// </summary>
    public void PlaySystemSound(int soundType)
    {
        if (audioSource is null) return;
        audioSource.Stop();
        switch (soundType)
        {
            case Correct: audioSource.Clip = correctSound; break;
            case Wrong: audioSource.Clip = wrongSound; break;
            case MasteredWord: audioSource.Clip = masteredWordSound; break;
            case Finish: audioSource.Clip = finishSound; break;
        }
        // Read at every call, so the switch counts from the next sound on.
        if (game.Store.GetInt(StoredKeys.SystemSoundStatus, 1) == 1) audioSource.Play();
    }

    /// <summary>The pronunciation switch.</summary>
    public void WordSoundOnOff() => Toggle(StoredKeys.WordSoundStatus, v => game.wordSoundStatus = v,
        btnWordSoundOn, btnWordSoundOff, WordSoundOnMessage, WordSoundOffMessage);

    /// <summary>The system sound switch.</summary>
    public void SystemSoundOnOff() => Toggle(StoredKeys.SystemSoundStatus, v => game.systemSoundStatus = v,
        btnSystemSoundOn, btnSystemSoundOff, SystemSoundOnMessage, SystemSoundOffMessage);

    /// <summary>The vibration switch.</summary>
    public void VibrationOnOff() => Toggle(StoredKeys.VibrationStatus, v => game.vibrationStatus = v,
        btnVibrationOn, btnVibrationOff, VibrationOnMessage, VibrationOffMessage);

    private void Toggle(string key, Action<int> setField, Element? on, Element? off, string onMessage, string offMessage)
    {
        int value = game.Store.GetInt(key, 1) == 1 ? 0 : 1;
        if (on is not null && off is not null) ShowState(on, off, value);
        setField(value);
        game.Store.SetInt(key, value);
        seqMessage?.Show(value == 1 ? onMessage : offMessage);
    }

    /// <summary>The on button shows while the setting is 1, the off button otherwise.</summary>
    private static void ShowState(Element on, Element off, int value)
    {
        on.Visible = value == 1;
        off.Visible = value != 1;
    }

    private ISoundClip? Clip(string property) => Prop(property, "") is { Length: > 0 } path ? LoadSound(path) : null;
}
