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

    public static FontSet Load(string? shipped, Logger log)
    {
        if (shipped != null && !File.Exists(shipped)) log.Warning($"the game's font '{shipped}' is missing; looking for a system copy");
        IEnumerable<string> candidates = shipped != null ? [shipped, .. CandidatePaths] : CandidatePaths;
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var cps = Codepoints();
            var small = LoadAt(path, SmallSize, cps);
            var large = LoadAt(path, LargeSize, cps);
            if (Raylib.IsFontValid(small) && Raylib.IsFontValid(large)) return new FontSet(small, large, true, path);
            log.Warning($"could not load the font '{path}'; using raylib's built-in font");
            break;
        }
        var def = Raylib.GetFontDefault();
        return new FontSet(def, def, false, null);
    }

    private static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (var r in Extra.EnumerateRunes()) set.Add(r.Value);
        return set.ToArray();
    }

    private static Font LoadAt(string path, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(f)) return f;
        Raylib.GenTextureMipmaps(ref f.Texture);
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
    }

    public void Dispose()
    {
        if (!owned) return;
        Raylib.UnloadFont(Small);
        Raylib.UnloadFont(Large);
    }
}
