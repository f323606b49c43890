using System.Globalization;
using System.Numerics;
using Wordbite.Engine.Input;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.Tweens;
using Wordbite.Engine.UI;
using Wordbite.Game.Ads;
using Wordbite.Game.Online;
using Wordbite.Game.Settings;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// The learn screen ("learn"): one level in two phases. Find-the-picture turns ask every word at
/// 0 points until the level holds half its full score; then spell-the-word turns ask every word at
/// 5 points until it holds all of it, and the level is complete. Around the turns: the hearts and
/// the rewarded video that refills them, the level score and its bar, the two stars of the current
/// word, the word panel, the level-complete panel, and the ways home.
/// </summary>
/// <remarks>
/// In the window the keyboard plays too: keys 1 to 4 pick a card; during a spell turn every typed
/// character taps the first letter button that carries it and Backspace deletes the last letter
/// (there it is not the back key; Escape is); Enter continues on the word panel and the level panel.
/// </remarks>
public sealed partial class LearnManager : Controller
{
    /// <summary>The default origin of the letter grid, when the layout gives none.</summary>
    public static readonly Vector2 DefaultLetterStartPos = new(-532, -1360);

    /// <summary>Where the level-complete message slides to.</summary>
    public static readonly Vector2 LevelMessageTarget = new(-360, -850);

    /// <summary>Seconds from a correct answer's score punch to the level-complete step.</summary>
    public const double LevelScorePunchSeconds = 0.8;

    /// <summary>Wait before the next find turn after a correct find.</summary>
    public const double NextFindSeconds = 2;

    /// <summary>Wait before the next spell turn after a correct spelling, and before the first one at the phase switch.</summary>
    public const double NextWriteSeconds = 1.5;


    private readonly GlobalsManager game;

    // The fields of the screen, named as its layout names them.
    public Word? findWord;
    [Find] public Element panelScoreBar = null!;
    [Find] public Element txtLevelScore = null!;
    [Find] public Element imgStar1 = null!;
    [Find] public Element imgStar2 = null!;
    [Find] public Element imgLevel = null!;
    public int levelCurrentPoints;
    public int levelTotalPoints;
    [Find] public Element txtLevelMessage = null!;
    [Find] public Element txtCompletedLevel = null!;
    [Find] public Element panelReview = null!;
    [Find] public Element panelLevel = null!;
    [Find] public Element panelFind = null!;
    [Find] public Element panelWrite = null!;
    [Find] public Element btnWord1 = null!;
    [Find] public Element btnWord2 = null!;
    [Find] public Element btnWord3 = null!;
    [Find] public Element btnWord4 = null!;
    [Find] public Element txtWord = null!;
    [Find] public Element txtCheck = null!;

    /// <summary>The phase: 1 find, 2 spell.</summary>
    public int gameType;

    [Find] public Element txtLevel = null!;
    public Sequence seqLevelScore = null!;
    public Sequence seqImgLevel = null!;
    public Sequence seqTxtLevelMessage = null!;
    public Sequence seqStar = null!;
    public SoundManager soundManager = null!;
    [Find] public Element btnListen = null!;

    /// <summary>Resource paths of the full and the empty star.</summary>
    public string imgStarFull = "ui/star_full", imgStarEmpty = "ui/star_empty";

    [Find(Template = true)] public Element prefabBtnLetter = null!;
    [Find] public Element btnDeleteLetter = null!;
    [Find] public Element imgHeart1 = null!;
    [Find] public Element imgHeart2 = null!;
    [Find] public Element imgHeart3 = null!;
    [Find] public Element btnHint = null!;
    [Find] public Element btnReward = null!;
    public Vector3 btnLetterStartPos = new(DefaultLetterStartPos, 0);

    [Find(Optional = true)] private Element? txtLevelMax = null;

    /// <summary>The screen opened on a level whose words were all learnt already (see <see cref="OpenOnLearntLevel"/>).</summary>
    private bool levelAlreadyLearnt;

    /// <summary>
    /// The level is the player's current one (<see cref="GlobalsManager.openedLevel"/>) as the screen
    /// opened. Only then does completing it unlock the next level and leaving it earn a level
    /// achievement: the level chooser also opens levels that are still locked.
    /// </summary>
    private bool currentLevel;

    public LearnManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(ContinuePlay), _ => ContinuePlay());
        Operations.Add(nameof(ContinueHome), _ => ContinueHome());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
        Operations.Add(nameof(ClickReward), _ => ClickReward());
        Operations.Add(nameof(ListenCurrentWord), _ => ListenCurrentWord());
        Operations.Add(nameof(ListenWriteWord), _ => ListenWriteWord());
        Operations.Add(nameof(DeleteLastChar), _ => DeleteLastChar());
        Operations.Add(nameof(ClickHint), _ => ClickHint());
        Operations.Add(nameof(ClickSkip), _ => ClickSkip());
    }

    /// <summary>The find turn of the find phase.</summary>
    public FindTurn Turn { get; private set; } = null!;

    /// <summary>The three other words of the current find turn.</summary>
    public List<Word> fakeWords => Turn.fakeWords;

    /// <summary>The card (1 to 4) with the asked word in the current find turn.</summary>
    public int selectedCard => Turn.selectedCard;

    public int selectedCardOrder => Turn.selectedCardOrder;

    public Sequence? seqCorrectAnswer1 => Turn.seqCorrectAnswer1;

    public Sequence? seqCorrectAnswer2 => Turn.seqCorrectAnswer2;

    private int Level => game.selectedLevel;

    protected override void Load()
    {
        soundManager = GetController<SoundManager>(SoundManager.ElementName);

        imgStarFull = Prop(nameof(imgStarFull), imgStarFull);
        imgStarEmpty = Prop(nameof(imgStarEmpty), imgStarEmpty);
        btnLetterStartPos = new Vector3(Prop(nameof(btnLetterStartPos), DefaultLetterStartPos), 0);

        var audio = AudioSource ?? throw new SceneLookupException(Scene.Name, nameof(LearnManager), "the controller's element needs an audio source for the pronunciations");
        Turn = new FindTurn(Find, Scene, game, soundManager, audio, new FindTurnRules
        {
            DrawWord = () => game.GetFindWord(Level),
            DrawOthers = w => game.GetFakeWords(Level, w.wordID),
            PicturePath = w => game.GetSelectedWordImagePath(w.wordID),
            PlayWord = (w, player) => game.PlayAudioById(w.wordID, player),
            SetWord = (w, player) => game.SetAudioById(w.wordID, player),
            WordDrawn = FindWordDrawn,
            Correct = CorrectFind,
            CorrectSettled = PhaseSwitch,
            Wrong = WrongFind,
        });
        Spell = MakeSpellTurn();
    }

    private void WrongFind(Word word)
    {
        game.AddPoints(word.wordID, Level, false);
        // The results screen shows this run's wrong answers next to its right ones; without this
        // count it would always read 0 wrong.
        game.playWrongCount++;
    }

    protected override void Open()
    {
        MissingMediaNotice.Update(Scene, game, panelReview);
        ShowHearts(game.heartCount);
        txtLevel.Text = Format("level.name", ("n", Decimal(Level)));

        findWord = game.GetFindWord(Level);
        gameType = findWord is not null ? 1 : 2;
        currentLevel = Level == game.openedLevel;

        levelCurrentPoints = game.GetLevelPoints(Level);
        levelTotalPoints = game.GetLevelWordsCount(Level) * game.plusPoint * 2;
        ShowLevelScore();
        if (txtLevelMax is not null) txtLevelMax.Text = Format("learn.ofPoints", ("points", Decimal(levelTotalPoints)));

        panelReview.Visible = false;
        panelLevel.Visible = false;
        panelWrite.Visible = false;
        panelFind.Visible = false;

        seqImgLevel = Punch(imgLevel, 0.3f, 0.3f, 0.5);
        seqTxtLevelMessage = Sequence().Append(txtLevelMessage.MoveAnchored(LevelMessageTarget, 0.5));

        if (gameType == 1)
        {
            panelFind.Visible = true;
            seqStar = Punch(imgStar1, 0.4f, 0.4f, 0.6);
            seqLevelScore = LevelScorePunch();
            Turn.PlayNextFindTurn(0);
        }
        else if (levelTotalPoints > 0 && levelCurrentPoints >= levelTotalPoints)
        {
            OpenOnLearntLevel();
        }
        else
        {
            panelWrite.Visible = true;
            seqStar = Punch(imgStar2, 0.4f, 0.4f, 0.6);
            seqLevelScore = LevelScorePunch().OnComplete(() => LevelCompleteStep(withFinishSound: true));
            PlayNextWriteTurn(0);
            GrantMissedAchievement1();
        }
    }

    /// <summary>
    /// Achievement 1 comes with the phase switch, 1.2 s after the find that reached half the level;
    /// a player who left in between finds the level in its spell phase, still at half its points, and
    /// would never get it. It is granted at this opening instead, while no achievement is earned yet.
    /// </summary>
    private void GrantMissedAchievement1()
    {
        if (game.openedLevel == 1 && game.achievementLevel == 0 && levelCurrentPoints == levelTotalPoints / 2)
            game.GrantAchievement(1);
    }

    protected override void Step()
    {
        var input = Stage.Input;
        // A modal overlay (an interstitial) takes the keyboard and the back key; the screen waits under it.
        bool free = Stage.TopModal is null;
        bool typing = free && TakesTyping;
        // Space types a space while a word is spelt; otherwise it may tap the keyboard's focus.
        Stage.TypingTaken = typing;
        bool escape = input.KeysPressed.Contains(Key.Escape);

        // In a spell turn Backspace deletes a letter; the back key there is Escape alone.
        if (BackPressed && (escape || !typing))
        {
            if (panelReview.Visible) ContinuePlay();
            else
            {
                if (!panelLevel.Visible) game.ShowInterAds();
                ContinueHome();
            }
        }
        else if (free)
        {
            HandleKeys(input, typing);
        }

        if (game.getReward)
        {
            HandleReward();
            game.getReward = false;
            AdMobManager.instance(game)?.CreateLoadRewardedVideo();
        }
    }

    private void HandleKeys(InputFrame input, bool typing)
    {
        if (typing)
        {
            foreach (char c in input.Typed) TypeLetter(c);
            foreach (var key in input.KeysPressed)
                if (key == Key.Backspace) DeleteLastChar();
            return;
        }
        // R says the word again (in a spell turn the letter is typed instead; its listen button is there).
        if (input.Typed.Contains('r') || input.Typed.Contains('R'))
        {
            if ((panelFind.Visible || panelReview.Visible) && !panelLevel.Visible) ListenCurrentWord();
        }
        foreach (var key in input.KeysPressed)
        {
            if (key == Key.Enter)
            {
                if (panelReview.Visible) ContinuePlay();
                else if (panelLevel.Visible) ContinueHome();
                return;
            }
            int card = key switch { Key.Digit1 => 1, Key.Digit2 => 2, Key.Digit3 => 3, Key.Digit4 => 4, _ => 0 };
            if (card > 0 && panelFind.Visible && !panelReview.Visible && !panelLevel.Visible && Turn.PickCard(card)) return;
        }
    }

    /// <summary>A spell turn is on screen and nothing covers it: typed letters and Backspace go to it.</summary>
    private bool TakesTyping => panelWrite.IsVisibleInTree && !panelReview.Visible && !panelLevel.Visible && writeWord is not null;

    // Find phase -----------------------------------------------------------------------------

    private void FindWordDrawn(Word word)
    {
        findWord = word;
        imgStar1.PicturePath = imgStarEmpty;
        imgStar2.PicturePath = imgStarEmpty;
    }

    private void CorrectFind(Word word)
    {
        seqStar.Restart();
        if (levelCurrentPoints != game.GetLevelWordsCount(Level) * 10)
        {
            game.AddPoints(word.wordID, Level, true);
            if (game.useFirebase) game.WriteFirebasePoints(Level, game.GetTotalPoints());
        }
        imgStar1.PicturePath = imgStarFull;
        RefreshLevelScore();
        if (levelCurrentPoints != levelTotalPoints / 2) Turn.PlayNextFindTurn(NextFindSeconds);
    }

    /// <summary>The end of the find phase, 1.2 s after the correct find that brought the level to half its full score.</summary>
    private void PhaseSwitch()
    {
        if (levelCurrentPoints != levelTotalPoints / 2) return;
        gameType = 2;
        seqLevelScore = LevelScorePunch().OnComplete(() => LevelCompleteStep(withFinishSound: false));
        seqStar = Punch(imgStar2, 0.4f, 0.4f, 0.6);
        PlayNextWriteTurn(NextWriteSeconds);
        if (game.openedLevel == 1) game.GrantAchievement(1);
    }

    // Score, stars, hearts --------------------------------------------------------------------

    /// <summary>The score refresh after a correct answer: re-read the level's points, show them, size the bar, punch the score.</summary>
    private void RefreshLevelScore()
    {
        levelCurrentPoints = game.GetLevelPoints(Level);
        ShowLevelScore();
        seqLevelScore.Restart();
    }

    private void ShowLevelScore()
    {
        txtLevelScore.Text = Decimal(levelCurrentPoints);
        int width = levelTotalPoints > 0 ? levelCurrentPoints * 1440 / levelTotalPoints : 0;
        panelScoreBar.SizeDelta = new Vector2(width, 85);
    }

    /// <summary>Hearts, hint and reward buttons for <paramref name="hearts"/>; a count outside 0 to 3 changes nothing.</summary>
    private void ShowHearts(int hearts)
    {
        if (hearts is < 0 or > 3) return;
        imgHeart1.Visible = hearts >= 1;
        imgHeart2.Visible = hearts >= 2;
        imgHeart3.Visible = hearts >= 3;
        if (hearts == 0) btnHint.Visible = false;
        btnReward.Visible = hearts == 0;
    }

    /// <summary>The reward of a watched video: three hearts, stored, and the hint button back.</summary>
    public void HandleReward()
    {
        game.Store.SetInt(StoredKeys.HeartCount, 3);
        game.heartCount = 3;
        imgHeart1.Visible = true;
        imgHeart2.Visible = true;
        imgHeart3.Visible = true;
        btnHint.Visible = true;
        btnReward.Visible = false;
    }

    public void ClickReward()
    {
        Vibrate();
        AdMobManager.instance(game)?.showRewardAds();
    }

    // Level complete and leaving ---------------------------------------------------------------

    /// <summary>0.8 s after the correct answer that completes the level: unlock the next one (when this is the player's current level) and show the level panel.</summary>
    private void LevelCompleteStep(bool withFinishSound)
    {
        if (levelCurrentPoints != levelTotalPoints) return;
        game.HideBannerAds();
        game.ShowInterAds();
        if (withFinishSound) soundManager.PlaySystemSound(SoundManager.Finish);
        if (currentLevel)
        {
            game.openedLevel++;
            game.Store.SetInt(StoredKeys.OpenedLevel, game.openedLevel);
        }
        txtCompletedLevel.Text = Decimal(Level);
        panelWrite.Visible = false;
        panelLevel.Visible = true;
        if (currentLevel) game.LogNewLevelOpened(game.openedLevel);
        seqImgLevel.Restart();
        seqTxtLevelMessage.Restart();
    }

    /// <summary>
    /// The screen opened on a level whose words all hold 10 points (the review list's play button
    /// leads here for a learnt level): no turn is left, so the level panel shows at once, naming the
    /// level. When the level was never counted as complete (the game stopped in the 0.8 s between
    /// its last spelling and the level-complete step), it is completed now, as it would have been;
    /// otherwise nothing is unlocked or logged again and the continue button leads straight home.
    /// </summary>
    private void OpenOnLearntLevel()
    {
        bool uncounted = game.openedLevel == Level;
        levelAlreadyLearnt = !uncounted;
        if (uncounted)
        {
            soundManager.PlaySystemSound(SoundManager.Finish);
            game.openedLevel++;
            game.Store.SetInt(StoredKeys.OpenedLevel, game.openedLevel);
            game.LogNewLevelOpened(game.openedLevel);
        }
        game.HideBannerAds();
        seqStar = Punch(imgStar2, 0.4f, 0.4f, 0.6);
        seqLevelScore = LevelScorePunch();
        txtCompletedLevel.Text = Decimal(Level);
        panelLevel.Visible = true;
        seqImgLevel.Restart();
        seqTxtLevelMessage.Restart();
    }

    /// <summary>Continues after the word panel: the next turn of the phase, at once.</summary>
    public void ContinuePlay()
    {
        panelReview.Visible = false;
        if (gameType == 1) Turn.PlayNextFindTurn(0);
        else
        {
            panelWrite.Visible = true;
            PlayNextWriteTurn(0);
        }
    }

    /// <summary>Leaves for home, by way of the new-achievement screen when leaving the player's current level now earns achievement 2 or 3.</summary>
    public void ContinueHome()
    {
        int n = game.levelList.Count;
        bool earns = currentLevel && !levelAlreadyLearnt;
        if (earns && game.openedLevel == n / 2 + 1) game.GrantAchievement(2);
        else if (earns && game.openedLevel > n) game.GrantAchievement(3);
        else
        {
            game.HideBannerAds();
            game.LoadHomeScene();
        }
    }

    public void ClickBackButton()
    {
        game.ShowInterAds();
        game.LoadStartScene();
    }

    /// <summary>Says the word of the spell turn (slowly on a second tap within 3 s), whatever the pronunciation switch says.</summary>
    public void ListenWriteWord()
    {
        if (writeWord is not { } word || AudioSource is not { } player) return;
        game.SetAdminWordsAudioById(word.wordID, word.wordLevel, player);
        game.ListenCurrentWord(player);
    }

    /// <summary>Replays the clip set on the screen's pronunciation player, whatever the pronunciation switch says.</summary>
    public void ListenCurrentWord()
    {
        if (AudioSource is { } player) game.ListenCurrentWord(player);
    }

    // Helpers ---------------------------------------------------------------------------------

    private Sequence LevelScorePunch() => Punch(txtLevelScore, 0.5f, 0.2f, LevelScorePunchSeconds);

    private Sequence Punch(Element element, float x, float y, double seconds) =>
        Sequence().Append(element.PunchScale(new Vector3(x, y, 0), seconds, vibrato: 1, elasticity: 0.1f));

    /// <summary>One light haptic pulse, only while vibration is on.</summary>
    private void Vibrate()
    {
        if (game.vibrationStatus == 1) game.LightImpact();
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
