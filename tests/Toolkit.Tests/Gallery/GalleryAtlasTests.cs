/*
 * Checks the PNG and JSON on disk against what GalleryArt draws and describes at run time, so a
 * change to one side alone fails. The optional write comes before the reads, so a writing run
 * still loads and parses the files it has just made.
 */
using Engine;

namespace Toolkit.Tests.Gallery;

/// <summary>
/// The committed gallery atlas is what <see cref="GalleryArt"/> draws. With GALLERY_ART_WRITE=1 the
/// test writes the files first (after a change to the art).
/// </summary>
public sealed class GalleryAtlasTests
{
    [Fact]
    public void The_committed_atlas_is_the_drawn_one_and_its_description_reads()
    {
        if (Environment.GetEnvironmentVariable("GALLERY_ART_WRITE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(GalleryFiles.AtlasImage)!);
            File.WriteAllBytes(GalleryFiles.AtlasImage, GalleryArt.Png());
            File.WriteAllText(GalleryFiles.AtlasDescription, GalleryArt.Json());
        }
        var image = new Texture2D(1, 1);
        Assert.True(image.LoadImage(File.ReadAllBytes(GalleryFiles.AtlasImage)));
        Assert.Equal((GalleryArt.Size, GalleryArt.Size), (image.width, image.height));
        // The match is exact, hidden colour included: a fully transparent sample is white with
        // alpha 0, while the gaps between pieces stay all zero.
        Assert.Equal(GalleryArt.Pixels(), image.GetPixels32());

        List<UISpriteData>? sprites = UIAtlas.ParseTexturePacker(File.ReadAllText(GalleryFiles.AtlasDescription), out string? error);
        Assert.True(sprites != null, error);
        // Only the expected names are sorted, so the parser itself must return its sprites in
        // ordinal name order.
        Assert.Equal(GalleryArt.Pieces.Select(p => p.name).OrderBy(n => n, StringComparer.Ordinal), sprites!.Select(s => s.name));
        foreach (GalleryArt.Piece p in GalleryArt.Pieces)
        {
            UISpriteData s = sprites.Single(x => x.name == p.name);
            Assert.Equal((p.x, p.y, p.w, p.h), (s.x, s.y, s.width, s.height));
            Assert.Equal((p.border, p.border, p.border, p.border), (s.borderLeft, s.borderBottom, s.borderRight, s.borderTop));
            Assert.False(s.hasPadding);
        }
    }
}
