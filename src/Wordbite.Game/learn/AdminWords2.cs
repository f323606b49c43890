using System.Globalization;
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// Every word of the catalogue one at a time, with its level (screen "adminWords2"), stepped with
/// next and previous; each word is pronounced as it shows, whatever the pronunciation switch says.
/// </summary>
/// <remarks>Before each step the word number in use goes to the debug log: the one diagnostic line the game writes.</remarks>
public sealed class AdminWords2 : Controller
{
    public static readonly string[] RequiredElements = ["btnNext", "btnPrev", "imgWord", "txtWord", "txtCurrentWordNo", "txtCategory"];

    private readonly GlobalsManager game;

    public Element btnNext = null!, btnPrev = null!, imgWord = null!, txtWord = null!, txtCurrentWordNo = null!, txtCategory = null!;

    /// <summary>Every word, by level and then by number.</summary>
    public List<Word> wordList = new();

    /// <summary>The level shown at first.</summary>
    public int currentLevel = 1;

    /// <summary>1-based position in <see cref="wordList"/>.</summary>
    public int currentWordNo = 1;

    public AdminWords2(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(LoadNextLearnWord), _ => LoadNextLearnWord());
        Operations.Add(nameof(LoadPrevLearnWord), _ => LoadPrevLearnWord());
        Operations.Add(nameof(ListenCurrentWord), _ => ListenCurrentWord());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    protected override void Load()
    {
        btnNext = Find(nameof(btnNext));
        btnPrev = Find(nameof(btnPrev));
        imgWord = Find(nameof(imgWord));
        txtWord = Find(nameof(txtWord));
        txtCurrentWordNo = Find(nameof(txtCurrentWordNo));
        txtCategory = Find(nameof(txtCategory));
    }

    protected override void Open()
    {
        game.InitVocabulary();
        wordList = game.GetAdminWords();

        btnNext.RemoveAllListeners();
        btnNext.AddListener(LoadNextLearnWord);
        btnPrev.RemoveAllListeners();
        btnPrev.AddListener(LoadPrevLearnWord);

        txtCategory.Text = "Level :" + Decimal(currentLevel);
        imgWord.PicturePath = game.GetWordImagePath(currentLevel, currentWordNo);
        txtWord.Text = currentWordNo - 1 < wordList.Count ? wordList[currentWordNo - 1].wordName : "";
        btnPrev.Visible = false;
        btnNext.Visible = wordList.Count > 1;
        txtCurrentWordNo.Text = "1 / " + Decimal(wordList.Count);
        if (AudioSource is { } player)
        {
            game.SetAdminWordsAudioById(currentWordNo, currentLevel, player);
            player.Stop();
            player.Play();
        }
    }

    public void LoadNextLearnWord()
    {
        Stage.Log.Debug(Decimal(currentWordNo));
        btnPrev.Visible = true;
        if (wordList.Count == currentWordNo + 1) btnNext.Visible = false;
        // Past the last word there is nothing to show: stepping stops there.
        if (currentWordNo >= wordList.Count) return;
        currentWordNo++;
        ShowWord();
    }

    public void LoadPrevLearnWord()
    {
        Stage.Log.Debug(Decimal(currentWordNo));
        btnNext.Visible = true;
        if (currentWordNo <= 2)
        {
            btnPrev.Visible = false;
            if (currentWordNo < 2) return;
        }
        currentWordNo--;
        ShowWord();
    }

    /// <summary>Replays the word on the card.</summary>
    public void ListenCurrentWord()
    {
        if (AudioSource is { } player) game.ListenCurrentWord(player);
    }

    /// <summary>Back to the list of every word.</summary>
    public void ClickBackButton() => game.OpenScene(BrowserScenes.AdminWords);

    private void ShowWord()
    {
        var w = wordList[currentWordNo - 1];
        txtCurrentWordNo.Text = Decimal(currentWordNo) + "/ " + Decimal(wordList.Count);
        txtCategory.Text = "Level : " + Decimal(w.wordLevel);
        imgWord.PicturePath = game.GetWordImagePath(w.wordLevel, w.wordID);
        txtWord.Text = w.wordName;
        if (AudioSource is { } player)
        {
            game.SetAdminWordsAudioById(w.wordID, w.wordLevel, player);
            player.Stop();
            player.Play();
        }
    }

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
