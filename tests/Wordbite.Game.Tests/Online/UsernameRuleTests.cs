/*
 * Pins down UsernameRule.Check, which turns typed text into a verdict, a cleaned name and a
 * message. One theory runs a table of names through it and derives the expected message from the
 * expected verdict, so a row checks all three results together. The other builds its cases from
 * the shared table of invisible characters, so a range added there is tested without a change
 * here. Both call the rule directly, with no game or screen running.
 */
using Wordbite.Game.Online;

namespace Wordbite.Game.Tests.Online;

public class UsernameRuleTests
{
    /// <summary>
    /// The last column is the trimmed text, and a refused name comes back whole, not cut to 16.
    /// Length is counted in UTF-16 code units, not letters: the nine letters from U+20000 on take
    /// 18 units and are too long, while the two from U+1D400 on take 4 and pass.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", UsernameVerdict.Accepted, "abcdefghijklmnop")]   // 16 letters
    [InlineData("abcdefghijklmnopq", UsernameVerdict.TooLong, "abcdefghijklmnopq")]  // 17 letters
    [InlineData("abcdefgh-ijklmnop", UsernameVerdict.BadCharacter, "abcdefgh-ijklmnop")] // 17 with a hyphen: the characters rule comes first
    [InlineData("Ann-Marie", UsernameVerdict.BadCharacter, "Ann-Marie")]
    [InlineData("   ", UsernameVerdict.Empty, "")]
    [InlineData("", UsernameVerdict.Empty, "")]
    [InlineData(null, UsernameVerdict.Empty, "")]
    [InlineData("  Mia  ", UsernameVerdict.Accepted, "Mia")]
    [InlineData("\tMia\u00a0", UsernameVerdict.Accepted, "Mia")]
    [InlineData("Mia Rose", UsernameVerdict.Accepted, "Mia Rose")]
    [InlineData(" abcdefghijklmnop ", UsernameVerdict.Accepted, "abcdefghijklmnop")] // trimmed before counting
    [InlineData("player_007", UsernameVerdict.Accepted, "player_007")]
    [InlineData("Дмитрий", UsernameVerdict.Accepted, "Дмитрий")]
    [InlineData("さくら", UsernameVerdict.Accepted, "さくら")]
    [InlineData("محمد", UsernameVerdict.Accepted, "محمد")]
    [InlineData("नमस्ते", UsernameVerdict.Accepted, "नमस्ते")]           // vowel signs and virama are marks on letters
    [InlineData("Zoe\u0308", UsernameVerdict.Accepted, "Zoe\u0308")]   // a decomposed ë
    [InlineData("٣٤٥", UsernameVerdict.Accepted, "٣٤٥")]               // Arabic-Indic digits
    [InlineData("\U0001D400\U0001D401", UsernameVerdict.Accepted, "\U0001D400\U0001D401")] // letters beyond the basic plane
    [InlineData("\U00020000\U00020001\U00020002\U00020003\U00020004\U00020005\U00020006\U00020007\U00020008",
        UsernameVerdict.TooLong, "\U00020000\U00020001\U00020002\U00020003\U00020004\U00020005\U00020006\U00020007\U00020008")] // 9 letters, 18 code units
    [InlineData("\u0301abc", UsernameVerdict.BadCharacter, "\u0301abc")] // a mark with no letter before it
    [InlineData("Mia!", UsernameVerdict.BadCharacter, "Mia!")]
    [InlineData("mia.rose", UsernameVerdict.BadCharacter, "mia.rose")]
    [InlineData("Mia\U0001F600", UsernameVerdict.BadCharacter, "Mia\U0001F600")]
    [InlineData("Mia\tRose", UsernameVerdict.BadCharacter, "Mia\tRose")]
    [InlineData("<b>Mia</b>", UsernameVerdict.BadCharacter, "<b>Mia</b>")]
    [InlineData("Mia\ud800", UsernameVerdict.BadCharacter, "Mia\ud800")] // a lone surrogate
    public void Names_are_trimmed_then_checked_empty_then_characters_then_length(string? typed, UsernameVerdict verdict, string name)
    {
        var check = UsernameRule.Check(typed);

        Assert.Equal(verdict, check.Verdict);
        Assert.Equal(name, check.Name);
        // The last arm stands for TooLong, so a verdict added later would be held to the length
        // message until it has an arm of its own.
        Assert.Equal(verdict switch
        {
            UsernameVerdict.Accepted => "Username successfully saved!",
            UsernameVerdict.Empty => "Username can not be empty!",
            UsernameVerdict.BadCharacter => "Only letters, numbers and underscore (_) allowed",
            _ => "Max 16 characters allowed for username",
        }, check.Message);
    }

    /// <summary>Every invisible character of the shared table, at each end of its range, alone and inside a name.</summary>
    public static TheoryData<string> InvisibleNames()
    {
        var data = new TheoryData<string>();
        // Distinct keeps a range of a single character from giving the same rows twice.
        foreach (var (first, last) in Wordbite.Names.NameCharacters.Invisible)
            foreach (int c in new[] { first, last }.Distinct())
            {
                string ch = char.ConvertFromUtf32(c);
                // Sixteen copies fill the limit exactly when the character is one code unit, so
                // length can't be the reason for refusal. They must also not be trimmed away,
                // which would give Empty instead of BadCharacter.
                data.Add(string.Concat(Enumerable.Repeat(ch, 16)));
                data.Add("Mia" + ch + "Rose");
            }
        return data;
    }

    [Theory, MemberData(nameof(InvisibleNames))]
    public void Invisible_and_filler_characters_are_refused(string typed) =>
        Assert.Equal(UsernameVerdict.BadCharacter, UsernameRule.Check(typed).Verdict);
}
