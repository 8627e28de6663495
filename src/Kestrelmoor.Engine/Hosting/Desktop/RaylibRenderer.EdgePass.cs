using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// The 3D view's own picture. With edge smoothing it is drawn onto the window through a shader that blends
/// pixels along sharp edges; under software GL this costs less than multisampling, which shades and stores
/// every pixel four times. At a render scale below one it is drawn smaller and scaled up. The UI is drawn
/// after, untouched. Drawing the view into its own picture measured cheaper than copying it out of the
/// window afterwards, which is the fallback where a framebuffer can't be made.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    static readonly bool Multisampled = Environment.GetEnvironmentVariable("KESTRELMOOR_MSAA") == "1";

    Shader edge, upscale;
    int edgeSceneLoc, edgeTexelLoc, upscaleSceneLoc;
    RlTexture scenePicture;
    uint sceneFbo, sceneDepth;
    bool smoothing;

    void LoadEdgePass()
    {
        edge = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeFragment);
        edgeSceneLoc = Raylib.GetShaderLocation(edge, "scene");
        edgeTexelLoc = Raylib.GetShaderLocation(edge, "texel");
        upscale = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.ScaleFragment);
        upscaleSceneLoc = Raylib.GetShaderLocation(upscale, "scene");
    }

    void UnloadEdgePass()
    {
        Raylib.UnloadShader(edge);
        Raylib.UnloadShader(upscale);
        UnloadScenePicture();
    }

    void UnloadScenePicture()
    {
        if (sceneFbo != 0) Rlgl.UnloadFramebuffer(sceneFbo); // takes its attachments with it
        else if (scenePicture.Id != 0) Raylib.UnloadTexture(scenePicture);
        sceneFbo = sceneDepth = 0;
        scenePicture = default;
    }

    /// <summary>Whether the 3D view about to be drawn goes into its own picture (smoothed, or drawn smaller); if so, it is bound now.</summary>
    bool BeginEdgePass()
    {
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        var scale = Math.Clamp(QualitySettings.renderScale, 0.25f, 1f);
        var sw = Math.Max(1, (int)MathF.Round(w * scale));
        var sh = Math.Max(1, (int)MathF.Round(h * scale));
        var scaled = sw != w || sh != h;
        // Scaled up, the picture is softened by the filtering anyway; the smoothing shader works pixel for pixel.
        smoothing = QualitySettings.antiAliasing && !Multisampled && edge.Id != 0 && !scaled;
        // With no meshes in view (the splash, a menu over the sky) there are no edges to smooth, and the
        // first frame of the game doesn't wait for the pass to be made.
        var empty = opaque.Count == 0 && transparent.Count == 0;
        if (!(smoothing || scaled) || empty || !Gl.Ready || (scaled && upscale.Id == 0))
        {
            // Not wanted now: give back its memory (kept over an empty frame, which is soon followed by a full one).
            if (scenePicture.Id != 0 && !empty) UnloadScenePicture();
            return false;
        }
        if (scenePicture.Id == 0 || scenePicture.Width != sw || scenePicture.Height != sh)
        {
            UnloadScenePicture();
            var id = Rlgl.LoadTexture(null, sw, sh, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return false;
            scenePicture = new RlTexture { Id = id, Width = sw, Height = sh, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(scenePicture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(scenePicture, TextureWrap.Clamp);
            sceneFbo = Rlgl.LoadFramebuffer();
            if (sceneFbo != 0)
            {
                sceneDepth = Rlgl.LoadTextureDepth(sw, sh, true);
                Rlgl.FramebufferAttach(sceneFbo, scenePicture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                Rlgl.FramebufferAttach(sceneFbo, sceneDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
                var complete = Rlgl.FramebufferComplete(sceneFbo);
                Rlgl.DisableFramebuffer();
                if (!complete)
                {
                    Rlgl.FramebufferAttach(sceneFbo, 0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                    Rlgl.UnloadFramebuffer(sceneFbo);
                    sceneFbo = 0;
                }
            }
        }
        if (sceneFbo == 0 && scaled)
        {
            // The copy fallback can only take the window's full size.
            UnloadScenePicture();
            return false;
        }
        if (sceneFbo != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(sceneFbo);
            Rlgl.Viewport(0, 0, sw, sh);
        }
        return true;
    }

    /// <summary>Draws the 3D picture onto the window, through the smoothing shader or scaled up.</summary>
    void EndEdgePass()
    {
        Rlgl.DrawRenderBatchActive();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (sceneFbo != 0)
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, w, h);
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(scenePicture.Id);
        if (sceneFbo == 0) Gl.CopyFromWindow(w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        var unit = 0;
        if (smoothing)
        {
            Rlgl.EnableShader(edge.Id);
            var texel = new Vector2(1f / scenePicture.Width, 1f / scenePicture.Height);
            Rlgl.SetUniform(edgeTexelLoc, &texel, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.SetUniform(edgeSceneLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        else
        {
            Rlgl.EnableShader(upscale.Id);
            Rlgl.SetUniform(upscaleSceneLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        DrawScreenTriangle();
        // Handed over at once, the picture is filled in while the UI is submitted; else nothing is drawn until the swap.
        Gl.Flush();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
    }
}
