using System.Globalization;
using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;

namespace Wordbite.Game.Learn;

/// <summary>
/// What the one-word-at-a-time browsers share (the older learn screen and the browser of every
/// word): one card with the word's picture, name, number and level, next and previous buttons and
/// a replay of the word. How a step moves and what it shows is each browser's own.
/// </summary>
public abstract partial class WordCardController : Controller
{
    protected readonly GlobalsManager game;

    [Find] public Element btnNext = null!;
    [Find] public Element btnPrev = null!;
    [Find] public Element imgWord = null!;
    [Find] public Element txtWord = null!;
    [Find] public Element txtCurrentWordNo = null!;
    [Find] public Element txtCategory = null!;

    protected WordCardController(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(LoadNextLearnWord), _ => LoadNextLearnWord());
        Operations.Add(nameof(LoadPrevLearnWord), _ => LoadPrevLearnWord());
        Operations.Add(nameof(ListenCurrentWord), _ => ListenCurrentWord());
        Operations.Add(nameof(ClickBackButton), _ => ClickBackButton());
    }

    public abstract void LoadNextLearnWord();

    public abstract void LoadPrevLearnWord();

    public abstract void ClickBackButton();

    /// <summary>Replays the word on the card.</summary>
    public void ListenCurrentWord()
    {
        if (AudioSource is { } player) game.ListenCurrentWord(player);
    }

    /// <summary>Next and previous step through this browser, whatever the layout wired them to.</summary>
    protected void WireStepButtons()
    {
        btnNext.RemoveAllListeners();
        btnNext.AddListener(LoadNextLearnWord);
        btnPrev.RemoveAllListeners();
        btnPrev.AddListener(LoadPrevLearnWord);
    }

    protected static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);
}
