using Wordbite.Server.Api;

namespace Wordbite.Server.Tests;

public sealed class NameRuleTests
{
    [Theory]
    [InlineData("anonymous", null)]
    [InlineData("Ada Lovelace", null)]
    [InlineData("snake_case_9", null)]
    [InlineData("abcdefghijklmnop", null)] // 16 letters
    [InlineData("Ünïcödé", null)]
    [InlineData("Иван", null)]
    [InlineData("東京123", null)]
    [InlineData("٣٤٥", null)] // Arabic-Indic digits are decimal digits
    [InlineData("𠀋𠀋", null)] // letters outside the basic plane, 2 code units each
    [InlineData("नमस्ते", null)] // vowel signs and virama are combining marks after letters
    [InlineData("e\u0301mile", null)] // a decomposed "é"
    [InlineData("\u0301abc", NameRule.BadCharacter)] // a mark with no letter before it
    [InlineData("a _\u0301", NameRule.BadCharacter)]
    [InlineData("", NameRule.Empty)]
    [InlineData("   ", NameRule.Empty)]
    [InlineData("a-b", NameRule.BadCharacter)]
    [InlineData("hi!", NameRule.BadCharacter)]
    [InlineData("tab\there", NameRule.BadCharacter)]
    [InlineData("smile😀", NameRule.BadCharacter)]
    [InlineData("Ⅻ", NameRule.BadCharacter)] // a letter number, not a decimal digit
    [InlineData("abcdefghijklmnopq", NameRule.TooLong)]
    [InlineData("abcdefghijklmnop-", NameRule.BadCharacter)] // rules are tried in order
    [InlineData("𠀋𠀋𠀋𠀋𠀋𠀋𠀋𠀋a", NameRule.TooLong)] // 17 UTF-16 code units
    [InlineData(" padded ", NameRule.NotTrimmed)]
    public void Names_pass_or_get_the_first_broken_rule(string name, string? expected) =>
        Assert.Equal(expected, NameRule.Check(name));

    /// <summary>The same shared table the game's rule is tested with: each end of each range, alone and inside a name.</summary>
    public static TheoryData<string> InvisibleNames()
    {
        var data = new TheoryData<string>();
        foreach (var (first, last) in Wordbite.Names.NameCharacters.Invisible)
            foreach (int c in new[] { first, last }.Distinct())
            {
                string ch = char.ConvertFromUtf32(c);
                data.Add(string.Concat(Enumerable.Repeat(ch, 16)));
                data.Add("Mia" + ch + "Rose");
            }
        return data;
    }

    [Theory, MemberData(nameof(InvisibleNames))]
    public void Invisible_and_filler_characters_are_refused(string name) =>
        Assert.Equal(NameRule.BadCharacter, NameRule.Check(name));
}
