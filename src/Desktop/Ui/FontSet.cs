using OreIsles.Engine.Diagnostics;
using Raylib_cs;

namespace OreIsles.Desktop.Ui;

/// <summary>
/// The UI's typeface at two atlas sizes (small text and titles), both mip-mapped so any size in
/// between stays smooth. The game ships DejaVu Sans Bold in content/fonts so every system draws
/// the same labels; a system copy, then raylib's built-in font, stand in only if that file is gone.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>The shipped font, inside the content folder.</summary>
    public const string ShippedFile = "fonts/DejaVuSans-Bold.ttf";

    /// <summary>Where Linux distributions put DejaVu, should the shipped file be missing.</summary>
    public static readonly string[] CandidatePaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/Library/Fonts/DejaVuSans-Bold.ttf",
        "C:/Windows/Fonts/DejaVuSans-Bold.ttf",
    ];

    private const int SmallSize = 40, LargeSize = 112;
    /// <summary>Glyphs beyond ASCII that game text uses (multiplication sign, dashes, accents, arrows...).</summary>
    private const string Extra = "×—–…•°€£éèêàâçôöüäßñ←→↑↓✓★";

    private readonly bool owned;
    public readonly Font Small, Large;
    public readonly string? Path;

    private FontSet(Font small, Font large, bool owned, string? path)
    {
        Small = small; Large = large; this.owned = owned; Path = path;
    }

    /// <summary>True when the text is drawn with a TrueType face rather than raylib's bitmap font.</summary>
    public bool IsTrueType => owned;

    public Font Pick(float pixels) => pixels <= SmallSize * 1.1f ? Small : Large;

    /// <summary>Loads the typeface now, on the thread that owns the window.</summary>
    public static FontSet Load(string? shipped, Logger log) => Load(Bake(shipped), log);

    /// <summary>
    /// Rasterises the glyphs and packs their atlases on a worker, which needs no window: started
    /// before the window opens, the text is ready by the time it is, and only the upload is left.
    /// </summary>
    public static Task<Baked> BakeAsync(string? shipped) => Task.Run(() => Bake(shipped));

    /// <summary>Uploads a bake's atlases (on the window's thread) and makes the set; a bake that
    /// found no usable font gives raylib's built-in one. Warnings found while baking are logged here.</summary>
    public static FontSet Load(Baked baked, Logger log)
    {
        foreach (var warning in baked.Warnings) log.Warning(warning);
        if (baked.Path != null)
        {
            var small = Upload(baked.Small);
            var large = Upload(baked.Large);
            if (Raylib.IsFontValid(small) && Raylib.IsFontValid(large)) return new FontSet(small, large, true, baked.Path);
            if (Raylib.IsFontValid(small)) Raylib.UnloadFont(small);
            if (Raylib.IsFontValid(large)) Raylib.UnloadFont(large);
            log.Warning($"could not load the font '{baked.Path}'; using raylib's built-in font");
        }
        var def = Raylib.GetFontDefault();
        return new FontSet(def, def, false, null);
    }

    /// <summary>The glyphs of one size, rasterised and packed into an atlas image not yet uploaded.</summary>
    internal struct BakedSize
    {
        public int Size, Count;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;

        public readonly bool Valid => Glyphs != null && Recs != null && Atlas.Data != null;
    }

    /// <summary>What <see cref="Bake"/> made: the font file used (null when none would do) and its two sizes.</summary>
    internal sealed class Baked
    {
        public string? Path;
        public BakedSize Small, Large;
        public readonly List<string> Warnings = [];
    }

    internal static Baked Bake(string? shipped)
    {
        var baked = new Baked();
        if (shipped != null && !File.Exists(shipped)) baked.Warnings.Add($"the game's font '{shipped}' is missing; looking for a system copy");
        IEnumerable<string> candidates = shipped != null ? [shipped, .. CandidatePaths] : CandidatePaths;
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                baked.Warnings.Add($"could not read the font '{path}' ({e.Message}); using raylib's built-in font");
                break;
            }
            var cps = Codepoints();
            baked.Small = BakeAt(data, SmallSize, cps);
            baked.Large = BakeAt(data, LargeSize, cps);
            if (baked.Small.Valid && baked.Large.Valid)
            {
                baked.Path = path;
                return baked;
            }
            Free(ref baked.Small);
            Free(ref baked.Large);
            baked.Warnings.Add($"could not load the font '{path}'; using raylib's built-in font");
            break;
        }
        return baked;
    }

    private static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (var r in Extra.EnumerateRunes()) set.Add(r.Value);
        return set.ToArray();
    }

    /// <summary>What raylib's font loading does before it touches the GPU: the glyph bitmaps, their
    /// atlas with the usual padding, and each glyph's image cut from the atlas.</summary>
    private static BakedSize BakeAt(byte[] data, int size, int[] codepoints)
    {
        var baked = new BakedSize { Size = size, Count = codepoints.Length };
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
            baked.Glyphs = Raylib.LoadFontData(file, data.Length, size, cps, codepoints.Length, FontType.Default);
        if (baked.Glyphs == null) return baked;
        Rectangle* recs = null;
        baked.Atlas = Raylib.GenImageFontAtlas(baked.Glyphs, &recs, baked.Count, size, GlyphPadding, 0);
        baked.Recs = recs;
        if (!baked.Valid) return baked;
        for (int i = 0; i < baked.Count; i++)
        {
            Raylib.UnloadImage(baked.Glyphs[i].Image);
            baked.Glyphs[i].Image = Raylib.ImageFromImage(baked.Atlas, baked.Recs[i]);
        }
        return baked;
    }

    /// <summary>Raylib's padding round each glyph in a TrueType atlas.</summary>
    private const int GlyphPadding = 4;

    private static Font Upload(BakedSize baked)
    {
        var f = new Font
        {
            BaseSize = baked.Size,
            GlyphCount = baked.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(baked.Atlas),
            Recs = baked.Recs,
            Glyphs = baked.Glyphs,
        };
        Raylib.UnloadImage(baked.Atlas);
        if (!Raylib.IsFontValid(f)) return f;
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    private static void Free(ref BakedSize baked)
    {
        if (baked.Glyphs != null) Raylib.UnloadFontData(baked.Glyphs, baked.Count);
        if (baked.Recs != null) Raylib.MemFree(baked.Recs);
        if (baked.Atlas.Data != null) Raylib.UnloadImage(baked.Atlas);
        baked = default;
    }

    public void Dispose()
    {
        if (!owned) return;
        Raylib.UnloadFont(Small);
        Raylib.UnloadFont(Large);
    }
}
