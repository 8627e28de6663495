using System.Numerics;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>The sun's shadow map: a depth-only pass over the casters near the camera.</summary>
internal sealed partial class RaylibRenderer
{
    Matrix4x4? ShadowPass(Vector3 focus, Vector3 sunDir)
    {
        var d = M(sunDir);
        var upRef = MathF.Abs(d.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var f = M(focus);
        // Snap the focus to whole shadow texels in light space.
        var texel = 2 * ShadowHalfExtent / ShadowSize;
        var lightRight = Vector3.Normalize(Vector3.Cross(d, upRef));
        var lightUp = Vector3.Cross(lightRight, d);
        var a = MathF.Round(Vector3.Dot(f, lightRight) / texel) * texel;
        var b = MathF.Round(Vector3.Dot(f, lightUp) / texel) * texel;
        var c = Vector3.Dot(f, d);
        f = lightRight * a + lightUp * b + d * c;

        var eye = f - d * 120f;
        var view = Raymath.MatrixLookAt(eye, f, upRef);
        var proj = Raymath.MatrixOrtho(-ShadowHalfExtent, ShadowHalfExtent, -ShadowHalfExtent, ShadowHalfExtent, 1f, 260f);
        var vp = Raymath.MatrixMultiply(view, proj);

        if (FillInstances(opaque, shadowPass: true, focus: f) == 0) return null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(shadowFbo);
        Rlgl.Viewport(0, 0, ShadowSize, ShadowSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling(); // thin parts (rider, wheels) cast from both sides
        Rlgl.EnableShader(depth.Id);
        SetMatrixRaw(depthMvpLoc, vp);
        foreach (var batch in opaque)
            if (batch.count > 0) DrawBatch(batch, depth, depthInstanceLoc, shadow: true);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        return vp;
    }
}
