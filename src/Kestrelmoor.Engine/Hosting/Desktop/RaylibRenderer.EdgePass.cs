using System.Numerics;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>
/// Edge smoothing: the 3D view is drawn into a picture of the window's size, then copied to the window
/// through a shader that blends pixels along sharp edges. Under software GL this costs less than
/// multisampling, which shades and stores every pixel four times. The UI is drawn after, untouched.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    static readonly bool Multisampled = Environment.GetEnvironmentVariable("KESTRELMOOR_MSAA") == "1";

    Shader edge;
    int edgeSceneLoc, edgeTexelLoc;
    RenderTexture2D scenePicture;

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
        if (scenePicture.Id != 0) Raylib.UnloadRenderTexture(scenePicture);
        scenePicture = default;
    }

    /// <summary>Starts drawing the 3D view into the picture when the preset smooths edges; false: straight to the window.</summary>
    bool BeginEdgePass()
    {
        if (!QualitySettings.antiAliasing || Multisampled || edge.Id == 0)
        {
            // Not wanted now: give back its memory.
            if (scenePicture.Id != 0) UnloadScenePicture();
            return false;
        }
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        if (scenePicture.Id == 0 || scenePicture.Texture.Width != w || scenePicture.Texture.Height != h)
        {
            UnloadScenePicture();
            scenePicture = Raylib.LoadRenderTexture(w, h);
            if (scenePicture.Id == 0) return false;
            Raylib.SetTextureFilter(scenePicture.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(scenePicture.Texture, TextureWrap.Clamp);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(scenePicture.Id);
        Rlgl.Viewport(0, 0, w, h);
        return true;
    }

    void EndEdgePass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Rlgl.EnableShader(edge.Id);
        var texel = new Vector2(1f / w, 1f / h);
        Rlgl.SetUniform(edgeTexelLoc, &texel, (int)ShaderUniformDataType.Vec2, 1);
        var unit = 0;
        Rlgl.SetUniform(edgeSceneLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(scenePicture.Texture.Id);
        DrawScreenTriangle();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.EnableColorBlend();
    }
}
