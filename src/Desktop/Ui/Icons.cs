/*
 * Maps an icon name to a private painter that layers filled shapes from back to front. Each
 * painter works in pixels around a centre, with y pointing down, and derives its dimensions from
 * the requested size. Colours pass through A, so one alpha value fades a whole icon.
 */
using System.Numerics;
using Raylib_cs;

namespace OreIsles.Desktop.Ui;

/// <summary>The built-in icons a <c>UiImage</c> can name, drawn from shapes so they scale cleanly.</summary>
internal static class Icons
{
    private static readonly Color CoinRim = new(200, 138, 32, 255), CoinFace = new(250, 196, 60, 255), CoinShine = new(255, 232, 150, 255);
    private static readonly Color OreDark = new(70, 92, 122, 255), OreMid = new(112, 140, 178, 255), OreLight = new(170, 200, 232, 255);
    private static readonly Color StarFill = new(255, 206, 64, 255), StarEdge = new(214, 150, 30, 255);
    private static readonly Color LockBody = new(238, 184, 72, 255), LockShackle = new(190, 198, 210, 255), LockHole = new(90, 62, 24, 255);

    /// <summary>Draws the named icon centred in a square of side <paramref name="size"/>; false for an unknown name.</summary>
    public static bool Draw(string name, Vector2 centre, float size, float alpha)
    {
        // Matching is exact and case-sensitive: "Coin" falls to the default, draws nothing and
        // returns false. Round shapes take a radius just under half the side, so a coin of size
        // 100 is 92 wide.
        switch (name)
        {
            case "coin": Coin(centre, size * 0.46f, alpha); return true;
            case "ore": Ore(centre, size * 0.46f, alpha); return true;
            case "star": Star(centre, size * 0.5f, alpha); return true;
            case "lock": Lock(centre, size, alpha); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Clamping keeps the product within a byte, and the cast truncates: an opaque colour at alpha
    /// 0.7 becomes 178.
    /// </summary>
    private static Color A(Color c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * Math.Clamp(alpha, 0f, 1f)));

    private static void Coin(Vector2 c, float r, float a)
    {
        Raylib.DrawCircleV(c, r, A(CoinRim, a));
        Raylib.DrawCircleV(c, r * 0.8f, A(CoinFace, a));
        Raylib.DrawRing(c, r * 0.52f, r * 0.62f, 0, 360, 32, A(CoinRim, a * 0.7f));
        // Negative offsets on both axes put the shine at the upper left.
        Raylib.DrawCircleV(c + new Vector2(-r * 0.32f, -r * 0.32f), r * 0.16f, A(CoinShine, a));
    }

    private static void Ore(Vector2 c, float r, float a)
    {
        // A faceted gem: a hexagon with a light upper-left facet and a dark lower-right one.
        Raylib.DrawPoly(c, 6, r, 30, A(OreMid, a));
        // Corner i sits at 30 + 60 * i degrees, matching the 30 degree rotation given to DrawPoly;
        // change one without the other and the facets leave the hexagon's corners. With y down,
        // P(1) is the bottom corner and P(4) the top.
        Vector2 P(int i) => c + r * new Vector2(MathF.Cos((30 + 60 * i) * MathF.PI / 180f), MathF.Sin((30 + 60 * i) * MathF.PI / 180f));
        var inner = c + new Vector2(-r * 0.12f, -r * 0.1f);
        // Corner, inner point, next corner runs counter-clockwise on screen, the winding raylib
        // needs to fill a triangle.
        Raylib.DrawTriangle(P(3), inner, P(4), A(OreLight, a));
        Raylib.DrawTriangle(P(4), inner, P(5), A(OreLight, a * 0.8f));
        Raylib.DrawTriangle(P(0), inner, P(1), A(OreDark, a));
        Raylib.DrawTriangle(P(1), inner, P(2), A(OreDark, a * 0.85f));
    }

    private static void Star(Vector2 c, float r, float a)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        // Ten points 36 degrees apart start at the top; even ones are tips at full radius, odd
        // ones notches at 0.45 of it.
        for (int i = 0; i < 10; i++)
        {
            float ang = (-90 + 36 * i) * MathF.PI / 180f;
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + rr * new Vector2(MathF.Cos(ang), MathF.Sin(ang));
        }
        // raylib fills triangles given counter-clockwise on screen (y down): centre, next, this.
        for (int i = 0; i < 10; i++) Raylib.DrawTriangle(c, pts[(i + 1) % 10], pts[i], A(StarEdge, a));
        // The same outline shrunk towards the centre leaves a rim of the edge colour: with r = 50
        // the tips reach 50 and the fill stops at 39.
        for (int i = 0; i < 10; i++)
        {
            var p0 = c + (pts[i] - c) * 0.78f; var p1 = c + (pts[(i + 1) % 10] - c) * 0.78f;
            Raylib.DrawTriangle(c, p1, p0, A(StarFill, a));
        }
    }

    private static void Lock(Vector2 c, float size, float a)
    {
        // For size 100 the body is 62 by 46 and starts 6.9 above the centre, while the shackle
        // rises another 22.3 above that.
        float w = size * 0.62f, h = size * 0.46f;
        var body = new Rectangle(c.X - w / 2, c.Y - h * 0.15f, w, h);
        var arcCentre = new Vector2(c.X, body.Y);
        float outer = w * 0.36f;
        // With y down, 180 to 360 degrees is the upper half of the ring.
        Raylib.DrawRing(arcCentre, outer * 0.66f, outer, 180, 360, 24, A(LockShackle, a));
        // The legs are 0.34 of the outer radius wide, the same as the ring's thickness, and start
        // a pixel above the arc's centre to overlap its ends. The body is painted afterwards and
        // covers their lower part.
        Raylib.DrawRectangleRec(new Rectangle(arcCentre.X - outer, arcCentre.Y - 1, outer * 0.34f, h * 0.2f), A(LockShackle, a));
        Raylib.DrawRectangleRec(new Rectangle(arcCentre.X + outer * 0.66f, arcCentre.Y - 1, outer * 0.34f, h * 0.2f), A(LockShackle, a));
        Raylib.DrawRectangleRounded(body, 0.3f, 8, A(LockBody, a));
        var hole = new Vector2(c.X, body.Y + h * 0.42f);
        Raylib.DrawCircleV(hole, h * 0.12f, A(LockHole, a));
        Raylib.DrawRectangleRec(new Rectangle(hole.X - h * 0.05f, hole.Y, h * 0.1f, h * 0.26f), A(LockHole, a));
    }
}
