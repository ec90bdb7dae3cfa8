using Engine;

namespace Engine.Tests.Rendering;

/// <summary>A texture that may drop its pixels gives them up only when nothing would be lost, and reads them back the same.</summary>
public sealed class TexturePixelsTests
{
    static Color32[] Picture(int w, int h)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)i, (byte)(i * 7), (byte)(255 - i), 255);
        return px;
    }

    int _remakes;

    // As a backend leaves it after uploading: no rows pending.
    Texture2D Droppable()
    {
        var tex = new Texture2D(4, 3, Picture(4, 3)) { name = "art" };
        tex.AllowDroppingPixels(() => { _remakes++; return Picture(4, 3); });
        tex.TakeDirtyRows();
        return tex;
    }

    [Fact]
    public void Dropped_pixels_are_made_again_the_same_when_read()
    {
        var tex = Droppable();
        Assert.True(tex.DropPixels());
        Assert.False(tex.holdsPixels);

        Assert.Equal(Picture(4, 3)[6], tex.GetPixel(2, 1));
        Assert.True(tex.holdsPixels);
        Assert.Equal(Picture(4, 3), tex.pixels);
        Assert.Equal(1, _remakes);
    }

    public static TheoryData<string, Action<Texture2D>> Changes => new()
    {
        // Applied changes exist nowhere else: remaking would lose them.
        { "applied", t => { t.SetPixel(0, 0, new Color32(9, 9, 9, 9)); t.Apply(); t.TakeDirtyRows(); } },
        // Rows written but not yet taken by the backend.
        { "pending rows", t => t.SetPixel(1, 1, new Color32(1, 2, 3, 4)) },
        { "filled", t => t.Fill(new Color32(5, 6, 7, 8)) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_texture_changed_since_it_was_made_keeps_its_pixels(string change, Action<Texture2D> act)
    {
        var tex = Droppable();
        act(tex);
        Assert.False(tex.DropPixels(), change);
        Assert.True(tex.holdsPixels);
    }

    [Fact]
    public void Only_a_texture_that_allows_it_drops_its_pixels()
    {
        var tex = new Texture2D(2, 2);
        tex.TakeDirtyRows();
        Assert.False(tex.DropPixels());
        Assert.True(tex.holdsPixels);
    }

    [Fact]
    public void A_remake_of_the_wrong_size_is_refused_by_name()
    {
        var tex = new Texture2D(4, 3) { name = "broken art" };
        tex.AllowDroppingPixels(() => new Color32[5]);
        tex.TakeDirtyRows();
        Assert.True(tex.DropPixels());
        var e = Assert.Throws<InvalidOperationException>(() => tex.pixels);
        Assert.Contains("broken art", e.Message);
        Assert.False(tex.holdsPixels);
    }
}
