using Raylib_cs;
using Wordbite.Desktop;

namespace Wordbite.Desktop.Tests;

public sealed class PictureMemoryTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("wordbite-pictures").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private sealed class FakeTexture : IEvictableTexture
    {
        public int Evictions { get; private set; }
        public void Evict() => Evictions++;
    }

    [Fact]
    public void The_least_recently_drawn_textures_go_first_and_none_drawn_in_the_last_two_frames()
    {
        var budget = new TextureBudget(300);
        var a = new FakeTexture();
        var b = new FakeTexture();
        var c = new FakeTexture();
        budget.Add(a, 100, frame: 1);
        budget.Add(b, 100, frame: 2);
        budget.Touch(a, frame: 3);
        budget.Add(c, 150, frame: 4);

        // b was drawn longest ago: it goes, a (drawn since, the frame before) stays.
        Assert.Equal((1, 0, 0), (b.Evictions, a.Evictions, c.Evictions));
        Assert.Equal(250, budget.ResidentBytes);
        Assert.False(budget.Holds(b));

        // A frame that needs more than the budget keeps all it draws, and the one before drew.
        budget.Touch(a, frame: 5);
        budget.Add(b, 200, frame: 5);
        Assert.Equal(0, a.Evictions + c.Evictions);
        Assert.Equal(450, budget.ResidentBytes);

        // A frame later that adds one lets go of those no longer drawn.
        budget.Touch(b, frame: 7);
        var d = new FakeTexture();
        budget.Add(d, 50, frame: 7);
        Assert.Equal((1, 1), (a.Evictions, c.Evictions));
        Assert.Equal(250, budget.ResidentBytes);

        budget.Remove(d);
        Assert.Equal(200, budget.ResidentBytes);
        Assert.Equal(1, budget.ResidentCount);
    }

    [Fact]
    public void Once_a_screen_has_drawn_the_textures_it_did_not_draw_go()
    {
        var budget = new TextureBudget(1000);
        var left = new FakeTexture();
        var kept = new FakeTexture();
        var alsoLeft = new FakeTexture();
        budget.Add(left, 100, frame: 1);
        budget.Add(alsoLeft, 100, frame: 2);
        budget.Add(kept, 100, frame: 3);
        budget.Touch(left, frame: 2);

        budget.LetGoOfUndrawn();

        Assert.Equal((1, 1, 0), (left.Evictions, alsoLeft.Evictions, kept.Evictions));
        Assert.True(budget.Holds(kept));
        Assert.Equal(100, budget.ResidentBytes);
    }

    [Fact]
    public void A_new_screen_lets_go_of_the_old_ones_pictures_before_making_its_own()
    {
        var budget = new TextureBudget(1000);
        var shared = new FakeTexture();
        var old = new FakeTexture();
        var background = new FakeTexture();
        budget.Add(shared, 100, frame: 1);
        budget.Add(old, 100, frame: 1);
        budget.Add(background, 100, frame: 1);

        budget.NewScreenDrawing(keep: background);
        budget.Touch(shared, frame: 2);
        Assert.Equal(0, old.Evictions);
        var fresh = new FakeTexture();
        budget.Add(fresh, 100, frame: 2);

        Assert.Equal((0, 1, 0), (shared.Evictions, old.Evictions, background.Evictions));
        Assert.Equal(300, budget.ResidentBytes);
        // Only the new screen's first texture sweeps.
        budget.Add(new FakeTexture(), 100, frame: 3);
        Assert.Equal(400, budget.ResidentBytes);
    }

    // A quarter larger than drawn on its longer way, in its own shape, never larger than its file.
    [Theory]
    [InlineData(512, 512, 218, 218, 273, 273)]
    [InlineData(512, 512, 100, 150, 188, 188)]
    [InlineData(256, 256, 34, 34, 43, 43)]
    [InlineData(1440, 2560, 540, 960, 675, 1200)]
    [InlineData(160, 120, 56, 42, 70, 53)]
    [InlineData(512, 512, 450, 450, 512, 512)]
    [InlineData(1440, 2560, 1600, 2900, 1440, 2560)]
    [InlineData(4, 4, 0, 0, 1, 1)]
    public void A_picture_goes_up_at_about_the_size_it_is_drawn(int width, int height, float drawWidth, float drawHeight, int textureWidth, int textureHeight)
    {
        Assert.Equal((textureWidth, textureHeight), RaylibPicture.SizeFor(width, height, drawWidth, drawHeight));
    }

    // Near its drawn size a picture goes up without mipmaps; drawn well below it, with them. One
    // that went up without them is remade only past twice its drawn size, so a punch's dip below
    // full size does not remake it mid-animation.
    [Theory]
    [InlineData(720, 1280, 540, 960, false, false)]
    [InlineData(256, 256, 187, 187, false, false)]
    [InlineData(256, 256, 150, 150, true, false)]
    [InlineData(256, 256, 100, 100, true, true)]
    [InlineData(256, 128, 200, 60, true, true)]
    public void Mipmaps_are_made_for_pictures_drawn_well_below_their_texture(int width, int height, float drawWidth, float drawHeight,
        bool withMipmaps, bool remade)
    {
        Assert.Equal(withMipmaps, RaylibPicture.Shrunk(width, height, drawWidth, drawHeight, RaylibPicture.MipFreeRatio));
        Assert.Equal(remade, RaylibPicture.Shrunk(width, height, drawWidth, drawHeight, RaylibPicture.RemakeRatio));
    }

    [Theory]
    [InlineData(".png", 37, 23)]
    [InlineData(".jpg", 640, 17)]
    public void A_pictures_size_comes_from_its_header(string extension, int width, int height)
    {
        string file = Path.Combine(dir, "p" + extension);
        Image image = Raylib.GenImageColor(width, height, Color.Red);
        try
        {
            Assert.True(Raylib.ExportImage(image, file));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.Equal((width, height), ImageHeader.Read(file));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 })]
    [InlineData(new byte[] { (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_no_picture_has_no_size(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes);
        Assert.Null(ImageHeader.Read(stream));
    }
}
