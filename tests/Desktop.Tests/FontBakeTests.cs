/*
 * Bakes the UI font at its two sizes and checks the outcome: with the shipped file, on a worker,
 * every glyph must lie inside its atlas; with a missing file, the bake must warn and use the first
 * system font found, or none.
 */
using OreIsles.Desktop.Ui;

namespace OreIsles.Desktop.Tests;

public class FontBakeTests
{
    [Fact]
    public async Task Bake_OnAWorker_PacksEveryGlyphOfBothSizesIntoItsAtlas()
    {
        string shipped = Path.Combine(GameBuild.ContentRoot(), FontSet.ShippedFile);
        var baked = await FontSet.BakeAsync(shipped);
        CheckPacked(baked, shipped);
    }

    /// <summary>
    /// Separate from the async test because await is not allowed in an unsafe context.
    /// </summary>
    private static unsafe void CheckPacked(FontSet.Baked baked, string shipped)
    {
        Assert.Equal(shipped, baked.Path);
        Assert.Empty(baked.Warnings);
        foreach (var size in new[] { baked.Small, baked.Large })
        {
            Assert.True(size.Valid);
            // Printable ASCII alone has 95 characters, so passing takes glyphs beyond it.
            Assert.True(size.Count > 95, $"only {size.Count} glyphs");
            var letters = new HashSet<int>();
            for (int i = 0; i < size.Count; i++)
            {
                var glyph = size.Glyphs[i];
                var rec = size.Recs[i];
                letters.Add(glyph.Value);
                Assert.InRange(rec.X, 0, size.Atlas.Width - rec.Width);
                Assert.InRange(rec.Y, 0, size.Atlas.Height - rec.Height);
                // A space may have no pixels, so only codes above it need a width and an advance.
                if (glyph.Value > ' ') Assert.True(rec.Width > 0 && glyph.AdvanceX > 0, $"glyph {glyph.Value} at size {size.Size} is empty");
            }
            foreach (int c in "AZaz09×→★")
                Assert.Contains(c, letters);
        }
        Assert.True(baked.Large.Atlas.Width * baked.Large.Atlas.Height > baked.Small.Atlas.Width * baked.Small.Atlas.Height);
    }

    [Fact]
    public void Bake_OfAMissingShippedFont_SaysSoAndFallsBackToASystemCopyOrNone()
    {
        var baked = FontSet.Bake(Path.Combine(Path.GetTempPath(), "no-such-font-here.ttf"));

        Assert.Contains(baked.Warnings, w => w.Contains("is missing"));
        // Null on a machine with none of the candidates; then both sizes must not be valid
        // together.
        string? system = FontSet.CandidatePaths.FirstOrDefault(File.Exists);
        Assert.Equal(system, baked.Path);
        Assert.Equal(system != null, baked.Small.Valid && baked.Large.Valid);
    }
}
