using System.Numerics;
using Raylib_cs;

namespace OreIsles.Desktop.Rendering;

/// <summary>
/// The sun's depth map: an orthographic view along the light over a square around the point
/// the camera looks at. The square is moved in whole texels so shadow edges do not crawl as
/// the camera follows the player.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    private readonly RenderTexture2D target;
    public readonly int Size;
    /// <summary>Width of the shadowed square in world units.</summary>
    public float Extent = 48f;

    public ShadowMap(int size)
    {
        Size = size;
        var rt = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        rt.Texture.Width = size;
        rt.Texture.Height = size;
        Rlgl.EnableFramebuffer(rt.Id);
        rt.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        rt.Depth.Width = size;
        rt.Depth.Height = size;
        rt.Depth.Format = (PixelFormat)19;   // depth 24 (raylib's value for depth textures)
        rt.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(rt.Id, rt.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        IsValid = Rlgl.FramebufferComplete(rt.Id);
        Rlgl.DisableFramebuffer();
        target = rt;
    }

    public bool IsValid { get; }
    public uint DepthTexture => target.Depth.Id;

    /// <summary>The light's view-projection from the last <see cref="Begin"/> (raylib order).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }

    /// <summary>Starts drawing casters into the map. <paramref name="focus"/> is the world point to centre on.</summary>
    public void Begin(Vector3 focus, Vector3 sunDirection)
    {
        var dir = Vector3.Normalize(sunDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, dir));
        var upAxis = Vector3.Cross(dir, right);
        float texel = Extent / Size;
        float x = MathF.Round(Vector3.Dot(focus, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(focus, upAxis) / texel) * texel;
        float z = Vector3.Dot(focus, dir);
        var snapped = right * x + upAxis * y + dir * z;
        var eye = snapped - dir * 120f;
        var cam = new Camera3D
        {
            Position = GlSpace.ToGl(eye),
            Target = GlSpace.ToGl(snapped),
            Up = GlSpace.ToGl(upAxis),
            FovY = Extent,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.White);
        Rlgl.SetClipPlanes(1.0, 300.0);
        GlSpace.Begin3D(cam);
        LightViewProjection = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // Casters are drawn with their back faces: fewer self-shadowing specks on lit faces.
        Rlgl.SetCullFace(GlSpace.CullBack);
    }

    public void End()
    {
        GlSpace.End3D();
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        // raylib deletes the attached depth texture with the framebuffer.
        Rlgl.UnloadFramebuffer(target.Id);
    }
}
