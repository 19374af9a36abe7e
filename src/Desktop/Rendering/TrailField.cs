/*
 * Records where each enabled trail's node has been and turns those points into translucent
 * triangles. Update must run before Draw with the same frame number, because Draw skips any trail
 * that Update did not stamp this frame. Update also sets the clock that DrawRibbon later uses to
 * work out each point's age. Points and times are parallel arrays, oldest first, so expiry trims
 * from the front and new samples go on the end.
 */
using System.Numerics;
using OreIsles.Engine.Core;
using OreIsles.Engine.Rendering;
using Raylib_cs;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// Ribbons behind every <see cref="TrailRenderer"/>: the node's recent positions, each kept for
/// the trail's <see cref="TrailRenderer.time"/>, drawn as a camera-facing strip that thins and
/// fades towards its tail.
/// </summary>
internal sealed class TrailField
{
    private const int MaxPoints = 128;
    private const float MinSpacing = 0.05f;
    private const int ForgetAfterFrames = 120;

    private sealed class Trail
    {
        public readonly Vector3[] Points = new Vector3[MaxPoints];
        public readonly float[] Times = new float[MaxPoints];
        public int Count;
        public long Frame;
        public Vector3 Head;
        public bool Emitting;
        public float Lifetime, Width;
        public Raylib_cs.Color Color;
    }

    private readonly Dictionary<TrailRenderer, Trail> trails = new(ReferenceEqualityComparer.Instance);
    private readonly List<TrailRenderer> forget = new();
    private float now;

    public void Update(Runtime runtime, long frame)
    {
        now = (float)runtime.Time.TimeSinceStart;
        foreach (var tr in runtime.Components.View<TrailRenderer>())
        {
            if (!tr.Enabled) continue;
            if (!trails.TryGetValue(tr, out var t)) trails[tr] = t = new Trail();
            t.Frame = frame;
            // The 0.01 floor keeps the age division in DrawRibbon away from zero when a trail's
            // time is zero or negative.
            t.Lifetime = MathF.Max(0.01f, tr.time);
            t.Width = tr.width;
            t.Color = tr.color.ToRaylib();
            t.Emitting = tr.emitting;
            t.Head = tr.Node.Position;
            // Times only grow along the array, so the expired points form one run at the front and
            // the scan can stop at the first live one.
            int drop = 0;
            while (drop < t.Count && now - t.Times[drop] > t.Lifetime) drop++;
            if (drop > 0)
            {
                Array.Copy(t.Points, drop, t.Points, 0, t.Count - drop);
                Array.Copy(t.Times, drop, t.Times, 0, t.Count - drop);
                t.Count -= drop;
            }
            // A sample is taken only once the node is more than MinSpacing from the last one, so a
            // resting node adds nothing and its ribbon ages away.
            if (tr.emitting && (t.Count == 0 || Vector3.DistanceSquared(t.Points[t.Count - 1], t.Head) > MinSpacing * MinSpacing))
            {
                // When full, the oldest point is given up even if still alive. At the tightest
                // spacing 128 points span about 127 * 0.05 = 6.35 units, which caps the ribbon of
                // a slow, long-lived trail.
                if (t.Count == MaxPoints)
                {
                    Array.Copy(t.Points, 1, t.Points, 0, MaxPoints - 1);
                    Array.Copy(t.Times, 1, t.Times, 0, MaxPoints - 1);
                    t.Count--;
                }
                t.Points[t.Count] = t.Head;
                t.Times[t.Count] = now;
                t.Count++;
            }
        }
        // Only every 60th frame sweeps. A trail last updated on frame 1000 survives the sweep at
        // 1080 (80 frames) and goes at 1140 (140 frames). Clearing the list again afterwards drops
        // its references to the removed renderers.
        if (frame % 60 == 0)
        {
            forget.Clear();
            foreach (var (tr, t) in trails) if (frame - t.Frame > ForgetAfterFrames || tr.IsRemoved) forget.Add(tr);
            foreach (var tr in forget) trails.Remove(tr);
            forget.Clear();
        }
    }

    /// <summary>Draws the ribbons; call inside the 3D pass.</summary>
    public void Draw(in ViewSnapshot view, long frame)
    {
        bool any = false;
        foreach (var t in trails.Values)
        {
            if (t.Frame != frame || t.Count < 2) continue;
            if (!any)
            {
                // rlgl batches vertices but changes state at once, so earlier geometry is flushed
                // before the switches, and the ribbons are flushed before the states are restored.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                any = true;
            }
            DrawRibbon(t, view.Eye);
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawRibbon(Trail t, Vector3 eye)
    {
        Rlgl.Begin((int)DrawMode.Triangles);
        Vector3 prevL = default, prevR = default;
        float prevA = 0;
        for (int i = 0; i < t.Count; i++)
        {
            var p = t.Points[i];
            var before = t.Points[Math.Max(0, i - 1)];
            // The newest point has no successor, so the node's current position gives its
            // direction.
            var after = i + 1 < t.Count ? t.Points[i + 1] : t.Head;
            var dir = after - before;
            var side = Vector3.Cross(dir, eye - p);
            float len = side.Length();
            // The cross product vanishes when the trail runs straight at the eye or two neighbours
            // coincide; a fixed axis then avoids dividing by zero.
            side = len > 1e-6f ? side / len : Vector3.UnitX;
            float life = 1f - Math.Clamp((now - t.Times[i]) / t.Lifetime, 0f, 1f);
            // Half-way through its lifetime a point has life 0.5: the strip is 0.675 of full width
            // and its alpha factor is 0.25.
            var half = side * (t.Width * 0.5f * (0.35f + 0.65f * life));
            var l = p - half; var r = p + half;
            float a = life * life;
            if (i > 0) Quad(prevL, prevR, l, r, prevA, a, t.Color);
            prevL = l; prevR = r; prevA = a;
        }
        Rlgl.End();
    }

    private static void Quad(Vector3 l0, Vector3 r0, Vector3 l1, Vector3 r1, float a0, float a1, Raylib_cs.Color c)
    {
        byte A0 = (byte)(c.A * a0), A1 = (byte)(c.A * a1);
        V(l0, c, A0); V(r0, c, A0); V(r1, c, A1);
        V(l0, c, A0); V(r1, c, A1); V(l1, c, A1);
    }

    private static void V(Vector3 p, Raylib_cs.Color c, byte a)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, a);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
