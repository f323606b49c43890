/*
 * Checks how asset paths turn into files, using a temporary folder that each test fills for
 * itself. Write puts files into it and PngHeader makes just enough of a picture to have a size.
 * The tests cover lookup without extension, caching, redirection through Locate, refusal of paths
 * that leave the assets folder, and what an element does when its picture is missing. The last two
 * look for the assets folder itself, and the final one loads the repository's real layouts.
 */
using Wordbite.Engine.Diagnostics;
using Wordbite.Engine.Resources;
using Wordbite.Engine.Testing;

namespace Wordbite.Engine.Tests.Resources;

public sealed class FileResourcesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for every test, so each one gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("wordbite-assets-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Builds the 8-byte PNG signature and an IHDR chunk, with no pixels and a zero checksum. Width
    /// and height are big-endian at offsets 16 and 20, so 512 is stored as 0, 0, 2, 0. This is
    /// enough for LoadPicture to report a size, but not for decoding an image.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = (byte)(w >> 24); b[17] = (byte)(w >> 16); b[18] = (byte)(w >> 8); b[19] = (byte)w;
        b[20] = (byte)(h >> 24); b[21] = (byte)(h >> 16); b[22] = (byte)(h >> 8); b[23] = (byte)h;
        return b;
    }

    [Fact]
    public void Pictures_are_found_by_path_without_extension_with_their_size_and_cached()
    {
        Write("words/3/images/10.png", PngHeader(512, 384));
        var res = new FileResources(dir);

        var picture = res.LoadPicture("words/3/images/10");

        Assert.NotNull(picture);
        Assert.Equal(("words/3/images/10", 512, 384), (picture!.Path, picture.Width, picture.Height));
        // The same object has to come back, not merely an equal one, which is what shows the cache
        // at work.
        Assert.Same(picture, res.LoadPicture("words/3/images/10"));
    }

    [Fact]
    public void A_located_path_reads_its_file_from_the_place_it_is_located_at_and_keeps_its_own_path()
    {
        Write("apps/19/words/3/images/10.png", PngHeader(512, 384));
        Write("apps/13/words/3/images/10.png", PngHeader(256, 256));
        Write("apps/13/words/3/sounds/10.wav", []);
        int app = 19;
        // The lambda captures the variable app, not its value, so setting app to 13 below
        // redirects later lookups of the same path.
        var res = new FileResources(dir) { Locate = p => p.StartsWith("words/", StringComparison.Ordinal) ? $"apps/{app}/{p}" : p };

        var food = res.LoadPicture("words/3/images/10");
        app = 13;
        var colours = res.LoadPicture("words/3/images/10");

        Assert.Equal(("words/3/images/10", 512), (food!.Path, food.Width));
        // A cache keyed only by the path asked for would return the 512-wide picture again. The
        // Path stays the one asked for, so callers never see the "apps/13/" in front.
        Assert.Equal(("words/3/images/10", 256), (colours!.Path, colours.Width));
        Assert.Equal("words/3/sounds/10", res.LoadSound("words/3/sounds/10")!.Path);
        Assert.True(res.HasFolder("apps/13/words"));
        Assert.False(res.HasFolder("apps/0/words"));
        // This path leaves the folder and comes straight back to it, so it names a folder that
        // exists. It is refused all the same.
        Assert.False(res.HasFolder("../" + Path.GetFileName(dir)));
    }

    [Theory]
    [InlineData("words/3/images/99")]
    [InlineData("../outside")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void Missing_or_outside_paths_give_nothing(string path)
    {
        // The file lies next to the assets folder, exactly where "../outside" leads. A null result
        // therefore comes from the refusal and not from a missing file.
        Write("outside.png", PngHeader(1, 1));
        var res = new FileResources(Path.Combine(dir, "assets"));
        Assert.Null(res.LoadPicture(path));
        Assert.Null(res.LoadSound(path));
        Assert.Null(res.LoadText(path));
    }

    [Fact]
    public void A_missing_picture_leaves_the_element_empty_and_warns_once()
    {
        Write("layouts/s.json", System.Text.Encoding.UTF8.GetBytes("""{ "elements": [ { "name": "img", "kind": "image", "picture": "flags/500" } ] }"""));
        var game = new HeadlessHost(new Engine.Scenes.ControllerRegistry(), new FileResources(dir));
        game.Open("s");
        // Setting the same missing path a second time must not add a second warning. The element
        // keeps the path even though it has no picture.
        game.Element("img").PicturePath = "flags/500";

        Assert.Null(game.Element("img").Picture);
        Assert.Equal("flags/500", game.Element("img").PicturePath);
        Assert.Single(game.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("flags/500"));
        // Drawing an element whose picture is missing must not throw.
        game.Stage.Draw(new RecordingRenderer());
    }

    [Fact]
    public void The_assets_folder_is_found_by_walking_up_to_one_with_layouts()
    {
        Directory.CreateDirectory(Path.Combine(dir, "assets", "layouts"));
        string deep = Path.Combine(dir, "src", "a", "b");
        Directory.CreateDirectory(deep);
        // The search starts in src/a/b, which has no assets folder, and climbs three levels before
        // it finds one that contains "layouts".
        Assert.Equal(Path.Combine(dir, "assets"), AssetsLocator.Find(deep));
    }

    [Fact]
    public void Every_layout_in_the_repository_loads()
    {
        string assets = AssetsLocator.Find();
        var layouts = LayoutCatalog.LoadAll(assets);
        Assert.Contains("demo", layouts.Keys);
        // Only problems of the demo layout fail the test, though LoadAll above still has to read
        // every layout.
        Assert.DoesNotContain(LayoutCatalog.Problems(assets, new Engine.Scenes.ControllerRegistry()), p => p.StartsWith("demo.json", StringComparison.Ordinal));
    }
}
