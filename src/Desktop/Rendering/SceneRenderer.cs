using System.Numerics;
using OreIsles.Desktop.Ui;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.UI;
using Raylib_cs;
using EngineColor = OreIsles.Engine.Rendering.Color;

namespace OreIsles.Desktop.Rendering;

/// <summary>What the renderer may spend on looks.</summary>
public sealed class RendererSettings
{
    /// <summary>Sun shadows (also needs the scene's <c>SceneEnvironment.shadows</c>). Off by default:
    /// under software GL the shadow pass costs more than a 60 fps frame allows.</summary>
    public bool Shadows { get; set; }

    /// <summary>
    /// Clamped to 256..8192 and read when the map is created; later changes do not resize an
    /// existing map.
    /// </summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>Draw every collider's wireframe over the scene (F3 toggles it).</summary>
    public bool DebugColliders { get; set; }
}

/// <summary>
/// Draws the 3D scene from the main camera: sky gradient, every active <see cref="MeshRenderer"/>
/// (primitives and game meshes, batched per mesh and style into instanced draws), particle bursts,
/// trails and the world-space labels. Must be used between raylib's BeginDrawing and EndDrawing.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly RendererSettings settings;
    private readonly Logger log;
    private readonly LitShader shader;
    private readonly MeshCache meshes = new();
    private readonly ParticleField particles = new();
    private readonly TrailField trails = new();
    private readonly LabelDrawer labels = new();
    private readonly SightFade sight = new();
    private readonly List<InstanceList> opaque = new(), transparent = new(), casters = new();
    private ShadowMap? shadowMap;
    private bool shadowMapFailed;
    private long frame;

    public SceneRenderer(RendererSettings settings, Logger log)
    {
        this.settings = settings;
        this.log = log;
        shader = new LitShader();
        // An invalid shader is not fatal: Draw then skips the mesh batches and the shadow pass,
        // but still draws sky, trails and labels.
        if (!shader.IsValid) log.Error("the lit shader did not compile; meshes will not be drawn");
    }

    /// <summary>Instanced draw calls issued in the last frame (colour pass).</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Mesh instances drawn in the last frame, particles included.</summary>
    public int LastInstances { get; private set; }
    /// <summary>Mesh instances left out of the last frame because they were wholly outside the view.</summary>
    public int LastCulled { get; private set; }
    private int culled;
    public int LastLabels => labels.LastDrawn;
    public int LiveParticles => particles.Count;
    public bool ShadowsActive { get; private set; }
    /// <summary>Objects drawn faded in the last frame because they stood in front of the followed character.</summary>
    public int LastFaded => sight.Count;
    /// <summary>Ground shadows drawn in the last frame.</summary>
    public int LastBlobShadows { get; private set; }

    /// <summary>Draws the whole 3D view of the runtime's scenes, then its world labels; from the
    /// main camera, or from <paramref name="eye"/> when a tool looks at the scene its own way.</summary>
    internal void Draw(Runtime runtime, TextPainter text, int width, int height, List<UiRect>? keepOut = null, ViewPose? eye = null)
    {
        frame++;
        var view = eye is { } e
            ? new ViewSnapshot(e.Eye, e.Rotation, e.FieldOfView, e.Near, e.Far, width, height)
            : ViewSnapshot.Of(runtime, width, height);
        var light = Lighting(runtime);
        sight.Update(runtime, view.Eye, runtime.Time.DeltaTime);
        Gather(runtime, view, light.Shadows && settings.Shadows);
        QueueBlobShadows(runtime);
        particles.Update(runtime, frame, runtime.Time.DeltaTime);
        if (particles.Count > 0)
        {
            var cube = meshes.Primitive(PrimitiveShape.Cube).Opaque[LitShader.StyleLit];
            if (cube.ListedFrame != frame) { cube.ListedFrame = frame; cube.Count = 0; opaque.Add(cube); }
            particles.Queue(cube);
        }
        trails.Update(runtime, frame);

        ShadowsActive = light.Shadows && settings.Shadows && shader.IsValid && EnsureShadowMap() && casters.Count > 0;
        if (ShadowsActive) DrawShadowPass(view, light);

        DrawSky(view, light);

        Rlgl.SetClipPlanes(view.Near, view.Far);
        GlSpace.Begin3D(view.Gl);
        shader.SetFrame(light, view.Eye, (float)runtime.Time.TimeSinceStart);
        shader.SetShadows(ShadowsActive, shadowMap?.DepthTexture ?? 0, shadowMap?.LightViewProjection ?? Matrix4x4.Identity);
        int calls = 0, instances = 0;
        if (shader.IsValid)
        {
            foreach (var list in opaque) Issue(list, ref calls, ref instances);
            if (transparent.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                foreach (var list in transparent) Issue(list, ref calls, ref instances);
                Rlgl.EnableDepthMask();
            }
        }
        trails.Draw(view, frame);
        if (settings.DebugColliders)
        {
            Rlgl.DrawRenderBatchActive();
            ColliderOverlay.Draw(runtime);
        }
        GlSpace.End3D();
        LastDrawCalls = calls;
        LastInstances = instances;
        LastCulled = culled;

        labels.Draw(runtime, view, text, keepOut);
        if (frame % 60 == 0) meshes.Sweep(frame);
    }

    private void Issue(InstanceList list, ref int calls, ref int instances)
    {
        if (list.Count == 0 || !list.Owner.IsLoaded) return;
        shader.SetStyle(list.Style);
        Raylib.DrawMeshInstanced(list.Owner.Mesh, shader.Material, list.Items, list.Count);
        calls++;
        instances += list.Count;
    }

    private void Gather(Runtime runtime, in ViewSnapshot view, bool wantCasters)
    {
        opaque.Clear();
        transparent.Clear();
        casters.Clear();
        culled = 0;
        foreach (var r in runtime.Components.View<MeshRenderer>())
        {
            if (!r.Enabled) continue;
            var world = r.Node.LocalToWorld;
            // Its largest axis: what the culling and the sphere's detail scale sizes by.
            float scale = LargestScale(world);
            float fade = sight.AlphaOf(r.Node);
            if (r.shape == PrimitiveShape.Mesh)
            {
                if (r.mesh == null || r.mesh.vertices.Length == 0) continue;
                var parts = meshes.Parts(r.mesh, frame);
                for (int i = 0; i < parts.Length; i++)
                {
                    if (!parts[i].IsLoaded) continue;
                    var color = i < r.subMeshColors.Length ? r.subMeshColors[i] : r.color;
                    Queue(parts[i], r, world, scale, color with { A = color.A * fade }, view, wantCasters);
                }
            }
            else if ((uint)r.shape < (uint)PrimitiveShape.Mesh)
            {
                var mesh = r.shape == PrimitiveShape.Sphere && Across(world, 0.5f * scale, view) < CoarseSpherePixels
                    ? meshes.CoarseSphere : meshes.Primitive(r.shape);
                Queue(mesh, r, world, scale, r.color with { A = r.color.A * fade }, view, wantCasters);
            }
        }
    }

    private void Queue(GpuMesh mesh, MeshRenderer r, in Matrix4x4 world, float scale, EngineColor color, in ViewSnapshot view, bool wantCasters)
    {
        if (color.A <= 0f) return;
        int style = Math.Clamp((int)r.style, 0, GpuMesh.StyleCount - 1);
        bool see = color.A < 0.999f;
        // Shadow casters are kept whether or not they are in view: one beside the view may still
        // throw its shadow into it.
        bool casts = wantCasters && r.castShadows && !see && r.style != SurfaceStyle.Water;
        // Its bounding sphere, moved and scaled, against the view's planes.
        bool inView = view.MaySee(Vector3.Transform(mesh.BoundsCentre, world), mesh.BoundsRadius * scale);
        if (!inView) culled++;
        if (!inView && !casts) return;
        var packed = GlSpace.PackInstance(world, color);
        if (inView)
        {
            var list = see ? mesh.Transparent[style] : mesh.Opaque[style];
            if (list.ListedFrame != frame) { list.ListedFrame = frame; list.Count = 0; (see ? transparent : opaque).Add(list); }
            list.Add(packed);
        }
        if (casts)
        {
            var cl = mesh.Casters;
            if (cl.ListedFrame != frame) { cl.ListedFrame = frame; cl.Count = 0; casters.Add(cl); }
            cl.Add(packed);
        }
    }

    /// <summary>Spheres less than this many pixels across are drawn from the coarse sphere: at
    /// that size its facets do not show, and a field of ore nuggets costs less than half as much
    /// vertex work (which software GL does on the CPU).</summary>
    private const float CoarseSpherePixels = 24f;

    /// <summary>How many pixels across a shape of this radius (in world units) placed by this
    /// world matrix shows, at its distance along the view.</summary>
    private static float Across(in Matrix4x4 world, float radius, in ViewSnapshot view)
    {
        float distance = Vector3.Dot(world.Translation - view.Eye, view.Forward);
        return 2f * radius * view.PixelsPerUnit(distance);
    }

    /// <summary>The length of the matrix's longest axis: a mesh's bounding sphere scaled by it
    /// still holds the mesh however the matrix squashes it.</summary>
    private static float LargestScale(in Matrix4x4 world)
    {
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
    }

    /// <summary>Two flat discs per <see cref="BlobShadow"/>, a wide faint one and a small one
    /// inside it, so the shadow darkens towards its middle.</summary>
    private void QueueBlobShadows(Runtime runtime)
    {
        int shown = 0;
        var disc = meshes.Primitive(PrimitiveShape.Cylinder).Transparent[LitShader.StyleUnlit];
        foreach (var b in runtime.Components.View<BlobShadow>())
        {
            if (!b.Enabled) continue;
            var at = b.Node.Position;
            if (!b.Shape(at.Y - b.groundHeight, out float radius, out float opacity) || !b.OverGround()) continue;
            if (disc.ListedFrame != frame) { disc.ListedFrame = frame; disc.Count = 0; transparent.Add(disc); }
            for (int ring = 0; ring < 2; ring++)
            {
                float r = ring == 0 ? radius : radius * 0.6f;
                // A hair above the ground, and the inner disc above the outer, so neither flickers.
                var world = Matrix4x4.CreateScale(2f * r, 0.002f, 2f * r)
                    * Matrix4x4.CreateTranslation(at.X, b.groundHeight + 0.02f + ring * 0.004f, at.Z);
                disc.Add(GlSpace.PackInstance(world, new EngineColor(0f, 0f, 0f, opacity * 0.5f)));
            }
            shown++;
        }
        LastBlobShadows = shown;
    }

    private bool EnsureShadowMap()
    {
        if (shadowMap != null) return true;
        if (shadowMapFailed) return false;
        var map = new ShadowMap(Math.Clamp(settings.ShadowMapSize, 256, 8192));
        if (!map.IsValid)
        {
            map.Dispose();
            shadowMapFailed = true;
            log.Warning("the shadow map framebuffer is not supported here; shadows are off");
            return false;
        }
        shadowMap = map;
        return true;
    }

    private void DrawShadowPass(in ViewSnapshot view, in LightingSnapshot light)
    {
        // Centre the map where the view meets the ground plane (or a little ahead of the eye).
        var focus = view.Eye + view.Forward * 12f;
        // Looking down by more than a slight angle, the view ray is followed to the plane y = 0:
        // from height 10 with Forward.Y at -0.5, t is 20. A hit behind the eye or 80 or more units
        // away keeps the point 12 units ahead.
        if (view.Forward.Y < -0.05f)
        {
            float t = -view.Eye.Y / view.Forward.Y;
            if (t > 0 && t < 80f) focus = view.Eye + view.Forward * t;
        }
        shadowMap!.Begin(focus, light.SunDirection);
        foreach (var list in casters)
            if (list.Owner.IsLoaded) Raylib.DrawMeshInstanced(list.Owner.Mesh, shader.DepthMaterial, list.Items, list.Count);
        shadowMap.End();
    }

    /// <summary>The sky gradient runs from the top of the screen down to the horizon line, which
    /// moves with the camera's pitch; below it the horizon colour meets the fogged sea.</summary>
    private static void DrawSky(in ViewSnapshot view, in LightingSnapshot light)
    {
        var top = light.SkyTop; var horizon = light.SkyHorizon;
        float y = HorizonY(view);
        int w = view.Width, h = view.Height;
        if (y <= 0f) { Raylib.DrawRectangle(0, 0, w, h, horizon.ToRaylib()); return; }
        // With the horizon below the screen only the upper part of the gradient shows: for h = 720
        // and y = 1440 the bottom edge is halfway to the horizon colour. An infinite y gives 0, so
        // the whole screen takes the top colour.
        if (y >= h)
        {
            Raylib.DrawRectangleGradientV(0, 0, w, h, top.ToRaylib(), EngineColor.Lerp(top, horizon, h / y).ToRaylib());
            return;
        }
        // Rounded up to a whole row that both rectangles share, so no gap or overlap appears
        // between them.
        int yi = (int)MathF.Ceiling(y);
        Raylib.DrawRectangleGradientV(0, 0, w, yi, top.ToRaylib(), horizon.ToRaylib());
        Raylib.DrawRectangle(0, yi, w, h - yi, horizon.ToRaylib());
    }

    /// <summary>
    /// Projects the view's level direction onto the screen. Pitched 30 degrees down with a 60
    /// degree vertical field of view and height 720, focal is about 623.5 and yc / z about 0.577,
    /// so y = 360 - 360 = 0, the top edge. Looking straight up or down has no level direction, and
    /// infinity tells DrawSky to use a single colour.
    /// </summary>
    private static float HorizonY(in ViewSnapshot view)
    {
        var flat = new Vector3(view.Forward.X, 0, view.Forward.Z);
        if (flat.LengthSquared() < 1e-6f) return view.Forward.Y < 0 ? float.NegativeInfinity : float.PositiveInfinity;
        flat = Vector3.Normalize(flat);
        float z = Vector3.Dot(flat, view.Forward), yc = Vector3.Dot(flat, view.Up);
        if (z <= 1e-4f) return view.Forward.Y < 0 ? float.NegativeInfinity : float.PositiveInfinity;
        float focal = view.Height / 2f / MathF.Tan(view.FieldOfView * MathUtil.Deg2Rad / 2f);
        return view.Height / 2f - yc / z * focal;
    }

    private static LightingSnapshot Lighting(Runtime runtime)
    {
        var env = runtime.Components.FindFirst<SceneEnvironment>();
        if (env == null || !env.Enabled)
        {
            // Without an enabled environment these defaults apply, with shadows off whatever the
            // settings say.
            var d = Vector3.Normalize(new Vector3(0.35f, -0.85f, 0.4f));
            return new LightingSnapshot(d, new Vector3(1f, 0.96f, 0.88f), new Vector3(0.42f, 0.46f, 0.55f),
                Rgb(EngineColor.FromHex("#CFE8F7")), 0.012f, EngineColor.FromHex("#5FA8E8"), EngineColor.FromHex("#CFE8F7"), false);
        }
        var dir = env.LightDirection;
        // The direction is the way the light travels, which the shader negates. A near-zero vector
        // cannot be normalised, so the sun then shines straight down.
        dir = dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : -Vector3.UnitY;
        return new LightingSnapshot(dir, Rgb(env.sunColor) * env.sunIntensity, Rgb(env.ambientColor), Rgb(env.fogColor),
            MathF.Max(0f, env.fogDensity), env.skyTop, env.skyHorizon, env.shadows);
    }

    private static Vector3 Rgb(EngineColor c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        shadowMap?.Dispose();
        meshes.Dispose();
        // UnloadMaterial also unloads the shader set on the material, so this releases both
        // programs. Calling shader.Dispose as well would unload them twice.
        Raylib.UnloadMaterial(shader.Material);
        Raylib.UnloadMaterial(shader.DepthMaterial);
    }
}
