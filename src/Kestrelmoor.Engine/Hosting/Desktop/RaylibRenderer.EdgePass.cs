using System.Numerics;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// Edge smoothing: the finished 3D view is copied from the window and drawn back through a shader that
/// blends pixels along sharp edges. Under software GL this costs less than
/// multisampling, which shades and stores every pixel four times. The UI is drawn after, untouched.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    static readonly bool Multisampled = Environment.GetEnvironmentVariable("KESTRELMOOR_MSAA") == "1";

    Shader edge;
    int edgeSceneLoc, edgeTexelLoc;
    RlTexture scenePicture;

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
        if (scenePicture.Id != 0) Raylib.UnloadTexture(scenePicture);
        scenePicture = default;
    }

    /// <summary>Whether the 3D view just drawn gets its edges smoothed; it is drawn straight to the window either way.</summary>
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
        }
        return true;
    }

    /// <summary>
    /// Copies the window's 3D picture into a texture (a plain copy under software GL) and draws it back through
    /// the smoothing shader. Cheaper than drawing the view into a texture of its own, and no second depth buffer.
    /// </summary>
    void EndEdgePass()
    {
        Rlgl.DrawRenderBatchActive();
        var w = scenePicture.Width;
        var h = scenePicture.Height;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(scenePicture.Id);
        Gl.CopyFromWindow(w, h);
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
