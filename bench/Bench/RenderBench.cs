/*
 * Draws one scene through the engine's FrameDrawer and through hand-written raylib code, and
 * compares median frame times. Run opens the window, then calls Measure for a large scene with the
 * raw paths and for a smaller one without them. Measure lays out the items and labels once, hands
 * them to both the engine scene and RawScene, and times each path through Frame, which includes
 * the buffer swap. Its results come back in a dictionary keyed by path name, so the names Run
 * looks up must match those in Measure exactly. GPU objects live only inside Measure, so they are
 * released before Run closes the window.
 */
using System.Diagnostics;
using System.Numerics;
using OreIsles.Desktop;
using OreIsles.Desktop.Rendering;
using OreIsles.Engine.Core;
using OreIsles.Engine.Diagnostics;
using OreIsles.Engine.Hosting;
using OreIsles.Engine.Rendering;
using OreIsles.Engine.Storage;
using Raylib_cs;
using EngineColor = OreIsles.Engine.Rendering.Color;

namespace OreIsles.Bench;

/// <summary>
/// Frame time of our renderer against hand-written raylib drawing the same 2,000 lit meshes and
/// 30 outlined labels, in one window and one run, taking turns in short blocks so that machine
/// noise hits both alike. Needs a display: run it under xvfb-run on a server.
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "1280x720 frame: 2,000 lit meshes + 30 world labels, our renderer vs raw raylib (needs a display)";

    /// <summary>
    /// Each path gets 12 × 25 = 300 timed frames, after Warmup / 4 = 10 discarded ones.
    /// </summary>
    private const int MeshCount = 2000, TypicalCount = 500, LabelCount = 30, Blocks = 12, FramesPerBlock = 25, Warmup = 40;
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// One mesh as both sides draw it: Populate turns it into a scene node, RawScene into a matrix
    /// and a colour.
    /// </summary>
    private readonly record struct Item(Vector3 Position, Quaternion Rotation, Vector3 Scale, EngineColor Color, bool Sphere);

    public void Run(BenchReport report)
    {
        // Decided before any window call. On other systems than Windows and macOS, one of the two
        // display variables has to be set; otherwise the goal is recorded as not measured, which
        // counts as missed.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            report.Unmeasured("ours / raw raylib instanced (median frame)", 1.3, "x",
                "no display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Edge smoothing as the game's window decides it with the default settings: multisampled
        // on a graphics card, single-sampled on a software rasteriser (where 4× costs a third of
        // the frame). Both sides draw into the same window, so the ratio compares like with like.
        bool smoothing = new PlayerSettings().EdgeSmoothing;
        // The renderer is probed before the window exists because the multisampling choice depends
        // on it; with smoothing off there is nothing to decide and the name stays null.
        string? renderer = smoothing ? GlProbe.RendererName(out _) : null;
        bool multisample = smoothing && !GlProbe.SoftwareForced() && !GlProbe.IsSoftware(renderer);
        // Has to precede InitWindow, since raylib reads the multisampling hint when it creates the
        // window.
        Raylib.SetConfigFlags(multisample ? ConfigFlags.Msaa4xHint : 0);
        Raylib.InitWindow(1280, 720, "render bench");
        // Zero lifts the frame cap. With a cap, EndDrawing would wait out the rest of the frame
        // and each path would show the same time.
        Raylib.SetTargetFPS(0);
        report.Line("edge smoothing (as the game chooses)", $"{(multisample ? "4× multisampling" : "off")}, renderer {renderer ?? GlInfo.Renderer() ?? "unknown"}, {GlInfo.Samples()} samples");
        var log = new Logger(new ConsoleLogSink { MinimumLevel = LogLevel.Warning });
        try
        {
            var full = Measure(MeshCount, withRaw: true, log, report);
            // Above 1 means the engine is slower: 5.2 ms against 4.0 ms gives 1.30x, right at the
            // limit.
            double ratio = full["ours"] / full["raw raylib, instanced"];
            report.Goal("ours / raw raylib instanced (median frame)", ratio, 1.3, "x",
                $"ours {full["ours"]:F2} ms, raw {full["raw raylib, instanced"]:F2} ms");
            // The byte count travels in the same dictionary as the medians, under a key that no
            // path may use.
            report.Goal("bytes per frame (ours)", full["bytes"], 0, "B");
            report.Line("ratio ours / raw DrawMesh each", $"{full["ours"] / full["raw raylib, one DrawMesh each"]:F2}x");
            report.Line("sun shadows cost", $"+{full["ours + sun shadows"] - full["ours"]:F2} ms per frame");
            // Without the raw paths their keys are missing from this dictionary, so only the
            // engine's two results may be read from it.
            var typical = Measure(TypicalCount, withRaw: false, log, report);
            report.Line($"sun shadows cost at {TypicalCount} meshes", $"+{typical["ours + sun shadows"] - typical["ours"]:F2} ms per frame");
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Medians in ms of each drawing path for a scene of <paramref name="meshes"/> meshes.</summary>
    private static Dictionary<string, double> Measure(int meshes, bool withRaw, Logger log, BenchReport report)
    {
        var items = Layout(meshes);
        var labels = LabelPositions();
        using var host = new HeadlessHost();
        host.Load("bench", scene => Populate(scene, items, labels));
        // The only step the scene gets. The frames timed later draw an unchanging scene, so they
        // hold drawing cost and no simulation.
        host.Step();
        var results = new Dictionary<string, List<double>>();
        using var drawer = new FrameDrawer(new RendererSettings(), log);
        using var shadowDrawer = new FrameDrawer(new RendererSettings { Shadows = true }, log);
        // Built even when its paths are not timed. The using declarations dispose in reverse order
        // when Measure returns, while the window and its GL context are still open.
        using var raw = new RawScene(items, labels);
        // Taken once, after the step, because the camera does not move.
        var view = ViewOf(host);
        var paths = new List<(string name, Action frame)>
        {
            ("ours", () => drawer.Draw(host.Runtime)),
            ("ours + sun shadows", () => shadowDrawer.Draw(host.Runtime)),
        };
        if (withRaw)
        {
            paths.Add(("raw raylib, instanced", () => raw.DrawInstanced(view)));
            paths.Add(("raw raylib, one DrawMesh each", () => raw.DrawEach(view)));
        }
        foreach (var (name, frame) in paths)
        {
            results[name] = new List<double>();
            // The returned times are dropped, which keeps first-frame costs such as JIT
            // compilation out of the samples.
            for (int i = 0; i < Warmup / 4; i++) Frame(frame);
        }
        // Taking turns in short blocks spreads the machine's noise over every path alike.
        for (int b = 0; b < Blocks; b++)
            foreach (var (name, frame) in paths)
                for (int i = 0; i < FramesPerBlock; i++) results[name].Add(Frame(frame));

        // Counted apart from the timed blocks, over 20 frames of a path that is warm by now. It
        // uses paths[0], so the engine without shadows must stay first in the list.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame(paths[0].frame);
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 20.0;
        report.Line($"{meshes} meshes: allocated per frame (ours)", $"{bytesPerFrame:F0} B");
        report.Line($"{meshes} meshes: draw calls / instances (ours)", $"{drawer.Scene.LastDrawCalls} / {drawer.Scene.LastInstances}, {drawer.Scene.LastLabels} labels, font {Path.GetFileName(drawer.FontPath ?? "raylib built-in")}");
        var medians = new Dictionary<string, double> { ["bytes"] = bytesPerFrame };
        foreach (var (name, list) in results)
        {
            // Sorting in place is fine here, as the order of the frames is not used again. With
            // 300 samples the median is index 150 and the 90th percentile index 270.
            list.Sort();
            double median = list[list.Count / 2], p90 = list[(int)(list.Count * 0.9)];
            medians[name] = median;
            report.Line($"{meshes} meshes: {name}", $"median {median,6:F2} ms   p90 {p90,6:F2} ms   ({1000 / median,4:F0} fps)");
        }
        return medians;
    }

    /// <summary>One whole frame, swap included: what the player waits for.</summary>
    private static double Frame(Action draw)
    {
        // The clock starts before BeginDrawing and stops after EndDrawing, which flushes the
        // batched draws and swaps the buffers.
        long t0 = Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        draw();
        Raylib.EndDrawing();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// Places the meshes on a grid centred on the origin. The fixed seed gives the same items each
    /// time for the same count.
    /// </summary>
    private static Item[] Layout(int count)
    {
        var rng = new Random(7);
        EngineColor[] palette = [EngineColor.FromHex("#E04434"), EngineColor.FromHex("#3D6FE0"), EngineColor.FromHex("#7CC65A"),
            EngineColor.FromHex("#F2A541"), EngineColor.FromHex("#7B8CA6"), EngineColor.FromHex("#F2C14E")];
        var items = new Item[count];
        // 2000 items give 50 columns and 40 rows. 500 items give 23 columns, the square root 22.4
        // rounded up, and (500 + 22) / 23 = 22 rows; the added cols - 1 makes the division round
        // up, so a partly filled last row still counts.
        int cols = count >= 2000 ? 50 : (int)MathF.Ceiling(MathF.Sqrt(count)), rows = (count + cols - 1) / cols;
        for (int i = 0; i < count; i++)
        {
            // i / cols is an integer division that yields the row. With 50 columns x runs from
            // -24.5 × 1.6 = -39.2 to 39.2.
            float x = (i % cols - (cols - 1) / 2f) * 1.6f, z = (i / cols - (rows - 1) / 2f) * 1.6f;
            // Heights run from 0.4 to 1.6; the centre is set at h / 2 below, so each mesh stands
            // on y = 0.
            float h = 0.4f + (float)rng.NextDouble() * 1.2f;
            items[i] = new Item(new Vector3(x, h / 2, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 3f),
                new Vector3(1f, h, 1f), palette[rng.Next(palette.Length)], i % 5 == 0);
        }
        return items;
    }

    /// <summary>
    /// Uses its own generator, so the labels are the same whatever the mesh count. At y = 2.5 they
    /// float above the tallest mesh, which ends at 1.6.
    /// </summary>
    private static Vector3[] LabelPositions()
    {
        var rng = new Random(11);
        var p = new Vector3[LabelCount];
        for (int i = 0; i < LabelCount; i++) p[i] = new Vector3((float)rng.NextDouble() * 60 - 30, 2.5f, (float)rng.NextDouble() * 50 - 25);
        return p;
    }

    /// <summary>
    /// Shared by the engine's camera and the raw shaders' viewPos uniform.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 38, -42);

    private static void Populate(Scene scene, Item[] items, Vector3[] labels)
    {
        var cam = scene.CreateNode("Camera");
        cam.LocalPosition = Eye;
        // The vector from Eye to the origin is -Eye, so the camera looks at the middle of the
        // grid.
        cam.LocalRotation = MathUtil.LookRotation(-Eye, Vector3.UnitY);
        // ViewOf repeats this angle as FovY; changing only one would make the two sides show
        // different views.
        cam.AddComponent<Camera>().fieldOfView = 50f;
        var sun = scene.CreateNode("Sun");
        // RawScene derives its light direction from the same angles, so keep the two in step.
        sun.LocalRotation = MathUtil.FromEuler(new Vector3(50, -35, 0));
        sun.AddComponent<SceneEnvironment>();
        for (int i = 0; i < items.Length; i++)
        {
            var n = scene.CreateNode("m" + i);
            n.LocalPosition = items[i].Position;
            n.LocalRotation = items[i].Rotation;
            n.LocalScale = items[i].Scale;
            var r = n.AddComponent<MeshRenderer>();
            r.shape = items[i].Sphere ? PrimitiveShape.Sphere : PrimitiveShape.Cube;
            r.color = items[i].Color;
        }
        for (int i = 0; i < labels.Length; i++)
        {
            var n = scene.CreateNode("label" + i);
            n.LocalPosition = labels[i];
            // RawScene builds the same strings, such as "21 / 30" for label 3, so both sides lay
            // out equal text.
            n.AddComponent<TextLabel>().text = $"{i * 7} / 30";
        }
    }

    /// <summary>
    /// Turns the engine camera into raylib's form, with a target one unit ahead along its forward
    /// axis. The node name must match the one given in Populate, or the lookup result cannot be
    /// used.
    /// </summary>
    private static Camera3D ViewOf(HeadlessHost host)
    {
        var node = host.Scene.FindNode("Camera")!;
        var f = node.Forward;
        return new Camera3D { Position = Gl(node.Position), Target = Gl(node.Position + f), Up = Gl(node.Up), FovY = 50f, Projection = CameraProjection.Perspective };
    }

    /// <summary>
    /// Converts between the two coordinate systems by flipping z, which changes handedness: (0, 38,
    /// -42) becomes (0, 38, 42).
    /// </summary>
    private static Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>The same picture drawn the way a raylib program would by hand.</summary>
    private sealed unsafe class RawScene : IDisposable
    {
        /// <summary>
        /// One source serves both raw paths, switched by the instanced uniform. An instance carries
        /// its colour in the bottom row of its matrix, which is read first and then reset to 0, 0,
        /// 0, 1; left in place it would spoil the w of each position. In the instanced draw mvp
        /// lacks the model transform, so it is applied to fragPos, while for a single mesh mvp
        /// already includes it.
        /// </summary>
        private const string Vs = """
            #version 330
            in vec3 vertexPosition; in vec3 vertexNormal; in mat4 instanceTransform;
            uniform mat4 mvp; uniform int instanced; uniform mat4 matModel; uniform vec4 colDiffuse;
            out vec3 fragPos; out vec3 fragNormal; out vec4 fragColor;
            void main() {
                mat4 m = instanced == 1 ? instanceTransform : matModel;
                fragColor = instanced == 1 ? vec4(m[0][3], m[1][3], m[2][3], 1.0) : colDiffuse;
                m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
                fragPos = vec3(m * vec4(vertexPosition, 1.0));
                fragNormal = normalize(mat3(m) * vertexNormal);
                gl_Position = instanced == 1 ? mvp * vec4(fragPos, 1.0) : mvp * vec4(vertexPosition, 1.0);
            }
            """;
        /// <summary>
        /// Ambient plus sunlight by the angle to the light, then fog that grows with the square of
        /// the distance: at 83 units d is about 1 and the fog about 0.63.
        /// </summary>
        private const string Fs = """
            #version 330
            in vec3 fragPos; in vec3 fragNormal; in vec4 fragColor;
            uniform vec3 lightDir; uniform vec3 viewPos; out vec4 finalColor;
            void main() {
                float ndl = max(dot(normalize(fragNormal), -lightDir), 0.0);
                vec3 c = fragColor.rgb * (vec3(0.42, 0.46, 0.55) + vec3(1.0, 0.96, 0.88) * ndl);
                float d = length(viewPos - fragPos) * 0.012; float fog = 1.0 - exp(-d * d);
                finalColor = vec4(mix(c, vec3(0.81, 0.91, 0.97), fog), 1.0);
            }
            """;

        private readonly Shader instancedShader, plainShader;
        private Material instancedMat, plainMat;
        private readonly Raylib_cs.Mesh cube, sphere;
        /// <summary>
        /// Split by shape because an instanced draw call takes a single mesh.
        /// </summary>
        private readonly Matrix4x4[] cubeInst, sphereInst;
        private readonly Matrix4x4[] each;
        private readonly Raylib_cs.Color[] eachColor;
        private readonly bool[] eachSphere;
        private readonly Vector3[] labels;
        private readonly string[] texts;
        private readonly Font font;

        public RawScene(Item[] items, Vector3[] labels)
        {
            instancedShader = Raylib.LoadShaderFromMemory(Vs, Fs);
            // DrawMeshInstanced takes from this slot the attribute location at which it binds the
            // instance matrices. Locs is a pointer, so the material's copy of the shader struct
            // sees the change too.
            instancedShader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(instancedShader, "instanceTransform");
            plainShader = Raylib.LoadShaderFromMemory(Vs, Fs);
            // Sun and eye never move, so these uniforms are set once here and cost nothing per
            // frame.
            foreach (var s in new[] { instancedShader, plainShader })
            {
                var dir = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(new Vector3(50, -35, 0)));
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "lightDir"), dir, ShaderUniformDataType.Vec3);
                Raylib.SetShaderValue(s, Raylib.GetShaderLocation(s, "viewPos"), Eye, ShaderUniformDataType.Vec3);
            }
            Raylib.SetShaderValue(instancedShader, Raylib.GetShaderLocation(instancedShader, "instanced"), 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(plainShader, Raylib.GetShaderLocation(plainShader, "instanced"), 0, ShaderUniformDataType.Int);
            instancedMat = Raylib.LoadMaterialDefault(); instancedMat.Shader = instancedShader;
            plainMat = Raylib.LoadMaterialDefault(); plainMat.Shader = plainShader;
            cube = Raylib.GenMeshCube(1, 1, 1);
            // A radius of 0.5 gives the sphere the same unit size as the cube, so one scale fits
            // either shape.
            sphere = Raylib.GenMeshSphere(0.5f, 10, 18);
            var c = new List<Matrix4x4>(); var s2 = new List<Matrix4x4>();
            each = new Matrix4x4[items.Length]; eachColor = new Raylib_cs.Color[items.Length]; eachSphere = new bool[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                var it = items[i];
                // The grid is symmetric in z, so the hand-written path can skip the handedness mirror.
                var world = Matrix4x4.CreateScale(it.Scale) * Matrix4x4.CreateFromQuaternion(it.Rotation) * Matrix4x4.CreateTranslation(it.Position);
                // System.Numerics keeps the translation in the bottom row, raylib in the last
                // column. After the transpose the bottom row holds 0, 0, 0, 1, which leaves three
                // places free for the colour.
                var t = Matrix4x4.Transpose(world);
                // Stored before the colour goes into t. The matrix is a struct, so this copy stays
                // a plain transform, as DrawMesh needs to build its mvp.
                each[i] = t; eachColor[i] = it.Color.ToRaylibColor(); eachSphere[i] = it.Sphere;
                t.M41 = it.Color.R; t.M42 = it.Color.G; t.M43 = it.Color.B;
                (it.Sphere ? s2 : c).Add(t);
            }
            cubeInst = c.ToArray(); sphereInst = s2.ToArray();
            this.labels = labels;
            texts = new string[labels.Length];
            // Formatted once, so the draw loop does no string work.
            for (int i = 0; i < labels.Length; i++) texts[i] = $"{i * 7} / 30";
            font = File.Exists(FontPath) ? Raylib.LoadFontEx(FontPath, 40, null, 0) : Raylib.GetFontDefault();
            // The font is loaded at 40 pixels and drawn at 28, so it is scaled down. The mipmaps
            // must exist before the trilinear filter is set, because that filter blends between
            // them.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }

        public void DrawInstanced(Camera3D cam)
        {
            // The sky fills the whole window, so it has to be drawn before the meshes.
            Sky();
            Raylib.BeginMode3D(cam);
            Raylib.DrawMeshInstanced(cube, instancedMat, cubeInst, cubeInst.Length);
            Raylib.DrawMeshInstanced(sphere, instancedMat, sphereInst, sphereInst.Length);
            Raylib.EndMode3D();
            // Labels are placed in screen pixels and therefore follow EndMode3D, which also puts
            // them on top of the meshes.
            Labels(cam);
        }

        public void DrawEach(Camera3D cam)
        {
            Sky();
            Raylib.BeginMode3D(cam);
            for (int i = 0; i < each.Length; i++)
            {
                // DrawMesh uploads this colour as colDiffuse with each call, so one material can
                // serve all the meshes if the colour is set just before the draw.
                plainMat.Maps[(int)MaterialMapIndex.Albedo].Color = eachColor[i];
                Raylib.DrawMesh(eachSphere[i] ? sphere : cube, plainMat, each[i]);
            }
            Raylib.EndMode3D();
            Labels(cam);
        }

        private static void Sky() => Raylib.DrawRectangleGradientV(0, 0, 1280, 720, new Raylib_cs.Color(95, 168, 232, 255), new Raylib_cs.Color(207, 232, 247, 255));

        private void Labels(Camera3D cam)
        {
            var outline = new Raylib_cs.Color(0, 0, 0, 217);
            for (int i = 0; i < labels.Length; i++)
            {
                // The camera is in raylib's coordinates, so the label position is mirrored to
                // match before it is projected.
                var s = Raylib.GetWorldToScreen(Gl(labels[i]), cam);
                // Measured with the same size and spacing as the draws below; otherwise the text
                // would not be centred on its point.
                var size = Raylib.MeasureTextEx(font, texts[i], 28, 0);
                var p = new Vector2(MathF.Round(s.X - size.X / 2), MathF.Round(s.Y - size.Y / 2));
                // Offsets of -2, 0 and 2 on both axes give nine places, less the middle one: eight
                // outline copies and then the white text, or 9 × 30 = 270 text draws per frame.
                for (int dx = -2; dx <= 2; dx += 2)
                    for (int dy = -2; dy <= 2; dy += 2)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, texts[i], p + new Vector2(dx, dy), 28, 0, outline);
                Raylib.DrawTextEx(font, texts[i], p, 28, 0, Raylib_cs.Color.White);
            }
        }

        public void Dispose()
        {
            // Needs the window still open. UnloadMaterial also unloads the shader a material
            // holds, which is why the two shaders are not released separately.
            Raylib.UnloadMesh(cube);
            Raylib.UnloadMesh(sphere);
            Raylib.UnloadMaterial(instancedMat);
            Raylib.UnloadMaterial(plainMat);
            // Repeats the test made at loading, so only a font loaded from the file is released;
            // the default font belongs to raylib.
            if (File.Exists(FontPath)) Raylib.UnloadFont(font);
        }
    }
}

internal static class BenchColors
{
    /// <summary>
    /// Expects channels from 0 to 1 and cuts off the fraction, so 0.5 becomes 127.
    /// </summary>
    public static Raylib_cs.Color ToRaylibColor(this EngineColor c) =>
        new((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
}
