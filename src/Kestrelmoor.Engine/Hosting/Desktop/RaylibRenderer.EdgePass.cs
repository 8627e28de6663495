using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// Edge smoothing: the 3D view is drawn into a picture of its own and then onto the window through a shader
/// that blends pixels along sharp edges. Under software GL this costs less than multisampling, which shades
/// and stores every pixel four times. The UI is drawn after, untouched.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    static readonly bool Multisampled = Environment.GetEnvironmentVariable("KESTRELMOOR_MSAA") == "1";

    Shader edge;
    int edgeSceneLoc, edgeTexelLoc;
    RlTexture scenePicture;
    uint sceneFbo, sceneDepth;

    void LoadEdgePass()
    {
        edge = Raylib.LoadShaderFromMemory(Shaders.EdgeVertex, Shaders.EdgeFragment);
        edgeSceneLoc = Raylib.GetShaderLocation(edge, "scene");
        edgeTexelLoc = Raylib.GetShaderLocation(edge, "texel");
    }

    void UnloadEdgePass()
    {
        Raylib.UnloadShader(edge);
        UnloadScenePicture();
    }

    void UnloadScenePicture()
    {
        if (sceneFbo != 0) Rlgl.UnloadFramebuffer(sceneFbo); // takes its attachments with it
        else if (scenePicture.Id != 0) Raylib.UnloadTexture(scenePicture);
        sceneFbo = sceneDepth = 0;
        scenePicture = default;
    }

    /// <summary>Whether the 3D view about to be drawn gets its edges smoothed; if so, it is drawn into the smoothing picture.</summary>
    bool BeginEdgePass()
    {
        if (!QualitySettings.antiAliasing || Multisampled || edge.Id == 0 || !Gl.Ready)
        {
            // Not wanted now: give back its memory.
            if (scenePicture.Id != 0) UnloadScenePicture();
            return false;
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (scenePicture.Id == 0 || scenePicture.Width != w || scenePicture.Height != h)
        {
            UnloadScenePicture();
            var id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
            if (id == 0) return false;
            scenePicture = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetTextureFilter(scenePicture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(scenePicture, TextureWrap.Clamp);
            sceneFbo = Rlgl.LoadFramebuffer();
            if (sceneFbo != 0)
            {
                sceneDepth = Rlgl.LoadTextureDepth(w, h, true);
                Rlgl.FramebufferAttach(sceneFbo, scenePicture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                Rlgl.FramebufferAttach(sceneFbo, sceneDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
                var complete = Rlgl.FramebufferComplete(sceneFbo);
                Rlgl.DisableFramebuffer();
                if (!complete)
                {
                    // Drawn to the window and copied instead.
                    var picture = scenePicture;
                    Rlgl.FramebufferAttach(sceneFbo, 0, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
                    Rlgl.UnloadFramebuffer(sceneFbo);
                    sceneFbo = 0;
                    scenePicture = picture;
                }
            }
        }
        if (sceneFbo != 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(sceneFbo);
            Rlgl.Viewport(0, 0, w, h);
        }
        return true;
    }

    /// <summary>
    /// Draws the 3D picture onto the window through the smoothing shader. Drawing the view into its own
    /// picture measured cheaper than copying it out of the window afterwards, which the copy fallback does.
    /// </summary>
    void EndEdgePass()
    {
        Rlgl.DrawRenderBatchActive();
        var w = scenePicture.Width;
        var h = scenePicture.Height;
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
        Rlgl.EnableShader(edge.Id);
        var texel = new Vector2(1f / w, 1f / h);
        Rlgl.SetUniform(edgeTexelLoc, &texel, (int)ShaderUniformDataType.Vec2, 1);
        var unit = 0;
        Rlgl.SetUniform(edgeSceneLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        DrawScreenTriangle();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
    }
}
