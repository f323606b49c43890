using Wordbite.Engine.Scenes;
using Wordbite.Engine.UI;
using Wordbite.Game.State;
using Wordbite.Game.UI;

namespace Wordbite.Game.Settings;

/// <summary>
/// The settings screen's rows for how the game looks and moves: the text size (100, 125, 150 %),
/// the colours (light, dark, high contrast) and reduced motion. Each tap moves to the next choice,
/// stores it, puts it on the stage and says so in the info panel. New colours need the screen laid
/// out again: the screen reopens, scrolled and focused as it was.
/// </summary>
public sealed partial class DisplaySettingsManager : Controller
{
    private readonly GlobalsManager game;

    [Find] public Element btnTextSize = null!;
    [Find] public Element btnTheme = null!;
    [Find] public Element btnLanguage = null!;
    [Find] public Element btnReducedMotionOn = null!;
    [Find] public Element btnReducedMotionOff = null!;
    [Find] public Element panelSettingsScroll = null!;
    [Find] public Element panelInfo = null!;
    [Find] public Element txtMessage = null!;
    [Find] public Element txtVersion = null!;

    private MessagePanel seqMessage = null!;

    public DisplaySettingsManager(GlobalsManager game)
    {
        this.game = game;
        Operations.Add(nameof(TextSizeNext), _ => TextSizeNext());
        Operations.Add(nameof(ThemeNext), _ => ThemeNext());
        Operations.Add(nameof(ReducedMotionOnOff), _ => ReducedMotionOnOff());
        Operations.Add(nameof(LanguageNext), _ => LanguageNext());
    }

    protected override void Open()
    {
        btnTextSize.Text = DisplaySettings.TextSizeLabel(DisplaySettings.TextSize(game.Store));
        btnTheme.Text = Text(DisplaySettings.ThemeLabel(DisplaySettings.ThemeName(game.Store)));
        btnLanguage.Text = Stage.Strings.Name;
        bool reduced = DisplaySettings.ReducedMotion(game.Store);
        btnReducedMotionOn.Visible = reduced;
        btnReducedMotionOff.Visible = !reduced;
        txtVersion.Text = ProductVersion.Text;
        seqMessage = new MessagePanel(Scene, panelInfo, txtMessage);
        if (game.displayReopen is { } reopen)
        {
            game.displayReopen = null;
            panelSettingsScroll.VerticalPosition = reopen.Scroll;
            if (reopen.Focused is { } name && Scene.Find(name) is { } focused) Stage.FocusElement(focused);
            seqMessage.Show(reopen.Message);
        }
    }

    public void TextSizeNext()
    {
        int[] sizes = DisplaySettings.TextSizes;
        int next = sizes[(Array.IndexOf(sizes, DisplaySettings.TextSize(game.Store)) + 1) % sizes.Length];
        game.Store.SetInt(StoredKeys.TextSize, next);
        Stage.TextScale = next / 100f;
        btnTextSize.Text = DisplaySettings.TextSizeLabel(next);
        Stage.ScrollIntoView(btnTextSize);
        seqMessage.Show(Format("settings.textSizeNow", ("size", DisplaySettings.TextSizeLabel(next))));
    }

    public void ThemeNext()
    {
        var themes = DisplaySettings.Themes;
        int at = Array.FindIndex(themes, t => t.Name == DisplaySettings.ThemeName(game.Store));
        var next = themes[(at + 1) % themes.Length];
        game.Store.SetString(StoredKeys.Theme, next.Name);
        DisplaySettings.Apply(game.Store, Stage);
        game.displayReopen = new DisplayReopen(panelSettingsScroll.VerticalPosition,
            Stage.FocusVisible && ReferenceEquals(Stage.KeyboardFocus, btnTheme) ? btnTheme.Name : null,
            Format("settings.coloursNow", ("colours", Text(next.Label).ToLower(System.Globalization.CultureInfo.InvariantCulture))));
        Stage.Open(Scene.Name);
    }

    /// <summary>The next language: kept for this learner, and the screen reopens in it.</summary>
    public void LanguageNext()
    {
        string[] codes = Languages.Codes;
        string next = codes[(Array.IndexOf(codes, Stage.Strings.Code) + 1) % codes.Length];
        game.Store.SetString(StoredKeys.Language, next);
        Stage.Strings = Languages.Load(Stage.Resources, next, Stage.Log);
        game.displayReopen = new DisplayReopen(panelSettingsScroll.VerticalPosition,
            Stage.FocusVisible && ReferenceEquals(Stage.KeyboardFocus, btnLanguage) ? btnLanguage.Name : null,
            Format("settings.languageNow", ("language", Stage.Strings.Name)));
        Stage.Open(Scene.Name);
    }

    public void ReducedMotionOnOff()
    {
        bool reduced = !DisplaySettings.ReducedMotion(game.Store);
        game.Store.SetInt(StoredKeys.ReducedMotion, reduced ? 1 : 0);
        Stage.ReducedMotion = reduced;
        btnReducedMotionOn.Visible = reduced;
        btnReducedMotionOff.Visible = !reduced;
        // The focus follows the switch to whichever of its two buttons now shows.
        if (Stage.FocusVisible && Stage.KeyboardFocus is { } f && (f == btnReducedMotionOn || f == btnReducedMotionOff))
            Stage.FocusElement(reduced ? btnReducedMotionOn : btnReducedMotionOff);
        seqMessage.Show(Text(reduced ? "Reduced motion is ON now" : "Reduced motion is OFF now"));
    }
}

/// <summary>How the settings screen stood when new colours made it reopen.</summary>
public sealed record DisplayReopen(float Scroll, string? Focused, string Message);
