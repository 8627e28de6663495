using System.Numerics;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>
/// The sky, drawn after the solid surfaces at the far plane: only the pixels they left uncovered are shaded.
/// Also the one full-screen triangle the sky and the edge-smoothing pass are drawn with.
/// </summary>
internal sealed unsafe partial class RaylibRenderer
{
    Shader sky;
    int skyCornerLoc, skyRightLoc, skyUpLoc, skyTopLoc, skyHorizonLoc, skyFogLoc, skySunDirLoc, skySunColorLoc, skyCloudOffsetLoc, skyCloudsLoc;
    Texture2D? cloudTexture;
    uint screenVao, screenVbo;

    void LoadSky()
    {
        sky = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        skyCornerLoc = Raylib.GetShaderLocation(sky, "rayCorner");
        skyRightLoc = Raylib.GetShaderLocation(sky, "rayRight");
        skyUpLoc = Raylib.GetShaderLocation(sky, "rayUp");
        skyTopLoc = Raylib.GetShaderLocation(sky, "skyTop");
        skyHorizonLoc = Raylib.GetShaderLocation(sky, "skyHorizon");
        skyFogLoc = Raylib.GetShaderLocation(sky, "fogColor");
        skySunDirLoc = Raylib.GetShaderLocation(sky, "sunDir");
        skySunColorLoc = Raylib.GetShaderLocation(sky, "sunColor");
        skyCloudOffsetLoc = Raylib.GetShaderLocation(sky, "cloudOffset");
        skyCloudsLoc = Raylib.GetShaderLocation(sky, "clouds");

        // One triangle that covers the screen (clip space x, y in −1…3).
        float* tri = stackalloc float[] { -1, -1, 0, 3, -1, 0, -1, 3, 0 };
        screenVao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(screenVao);
        screenVbo = Rlgl.LoadVertexBuffer(tri, 9 * sizeof(float), false);
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        Rlgl.DisableVertexArray();
    }

    void UnloadSky()
    {
        Raylib.UnloadShader(sky);
        if (screenVbo != 0) Rlgl.UnloadVertexBuffer(screenVbo);
        if (screenVao != 0) Rlgl.UnloadVertexArray(screenVao);
    }

    /// <summary>Soft, tileable cloud cover, made once the first time the sky is drawn.</summary>
    static Texture2D MakeClouds()
    {
        const int size = 256;
        var t = new Texture2D(size, size, "Clouds");
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var n = Noise.Fractal(x / (float)size * 6, y / (float)size * 6, 5, seed: 71, period: 6);
                var v = (byte)Math.Clamp((int)(n * 255), 0, 255);
                var i = (y * size + x) * 4;
                t.pixels[i] = t.pixels[i + 1] = t.pixels[i + 2] = v;
                t.pixels[i + 3] = 255;
            }
        t.Apply();
        return t;
    }

    void DrawScreenTriangle()
    {
        Rlgl.EnableVertexArray(screenVao);
        Rlgl.DrawVertexArray(0, 3);
        Rlgl.DisableVertexArray();
        Counted(1);
    }

    void DrawSky(Camera cam, Vector3 sunDir, Color sunColor, float aspect)
    {
        cloudTexture ??= MakeClouds();
        var t = cam.transform;
        var tanY = MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad / 2);
        var tanX = tanY * aspect;
        // The view ray through the bottom-left corner, and its change across the screen (game space).
        var right = t.right * (2 * tanX);
        var up = t.up * (2 * tanY);
        var corner = t.forward - right / 2 - up / 2;
        Rlgl.EnableShader(sky.Id);
        SetUniform(skyCornerLoc, corner);
        SetUniform(skyRightLoc, right);
        SetUniform(skyUpLoc, up);
        SetUniform(skyTopLoc, RenderSettings.skyTop);
        SetUniform(skyHorizonLoc, RenderSettings.skyHorizon);
        SetUniform(skyFogLoc, RenderSettings.fogColor);
        SetUniform(skySunDirLoc, sunDir);
        SetUniform(skySunColorLoc, sunColor);
        // Clouds drift slowly with the wind, on unscaled time so a paused game's sky still breathes.
        var drift = (float)(Time.realTime * 0.004 % 1.0);
        var offset = new Vector2(drift, drift * 0.4f);
        Rlgl.SetUniform(skyCloudOffsetLoc, &offset, (int)ShaderUniformDataType.Vec2, 1);
        var unit = 0;
        Rlgl.SetUniform(skyCloudsLoc, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(cache.TextureFor(cloudTexture).Id);
        // At the far plane with depth writes off: fails wherever something solid was drawn.
        Rlgl.DisableDepthMask();
        DrawScreenTriangle();
        Rlgl.EnableDepthMask();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    static void SetUniform(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    static void SetUniform(int loc, Color c) => SetUniform(loc, new Vector3(c.r, c.g, c.b));
}
