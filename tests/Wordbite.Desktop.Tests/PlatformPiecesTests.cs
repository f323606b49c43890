/*
 * Covers three independent helpers of the desktop program: the check on resource paths, the
 * sorting of font files into fallback chains, and the filtering of typed code points. Each is
 * called directly with plain values, so no window is needed.
 */
using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests;

public class PlatformPiecesTests
{
    [Theory]
    [InlineData("words/3/images/10", true)]
    [InlineData("flags/12", true)]
    [InlineData("layouts/start.json", true)]
    [InlineData("avatars/my avatar", true)]
    [InlineData("../secrets", false)]
    [InlineData("words/../../etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/Windows/win.ini", false)]
    [InlineData("words\\3", false)]
    [InlineData("words//3", false)]
    [InlineData(".hidden", false)]
    [InlineData("", false)]
    [InlineData("words/3/", false)]
    [InlineData("words/3\n", false)]
    [InlineData("words/.3", false)]
    [InlineData("words/3.png.", true)]
    public void Only_plain_relative_resource_paths_reach_the_file_system(string path, bool allowed)
    {
        // A trailing newline has to be refused too, which a pattern ending in $ would let through.
        // A dot is refused at the start of a segment, but not at its end.
        Assert.Equal(allowed, RaylibResources.IsSafePath(path));
    }

    [Fact]
    public void Font_files_are_sorted_into_regular_and_bold_chains_in_order()
    {
        // Italic, ExtraBold and Mono files must end up in neither chain.
        var (regular, bold) = FontCatalog.Classify(
        [
            "/a/Nunito-Regular.ttf", "/a/Nunito-Bold.ttf", "/a/Nunito-Italic.ttf", "/a/Nunito-ExtraBold.ttf",
            "/a/NotoSans-Regular.ttf",
            "/s/DejaVuSans.ttf", "/s/DejaVuSans-Bold.ttf", "/s/DejaVuSansMono.ttf",
        ]);
        Assert.Equal(["/a/Nunito-Regular.ttf", "/a/NotoSans-Regular.ttf", "/s/DejaVuSans.ttf"], regular);
        // Noto here has no bold file of its own, so its regular stands in.
        Assert.Equal(["/a/Nunito-Bold.ttf", "/a/NotoSans-Regular.ttf", "/s/DejaVuSans-Bold.ttf"], bold);
    }

    [Fact]
    public void Typed_characters_keep_every_script_and_drop_control_keys()
    {
        var typed = new List<char>();
        // 0x1F34E needs two chars, a surrogate pair, while the lone surrogate 0xD800 is dropped
        // along with the control codes.
        foreach (int cp in new[] { 'a', 0xE9, 0x416, 0x1F34E, 0x08, 0x0D, 0x7F, 0xD800 })
            RaylibInput.AppendTyped(typed, cp);
        Assert.Equal("aéЖ🍎", new string(typed.ToArray()));
    }
}
