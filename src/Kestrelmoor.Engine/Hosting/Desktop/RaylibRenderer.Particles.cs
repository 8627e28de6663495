/*
 * Spans a quad per particle on the camera's right and up vectors, inside Draw3D's 3D mode and
 * after its instanced shader is off, so solid surfaces already drawn hide the particles behind
 * them.
 */
using System.Numerics;
using Raylib_cs;

namespace Kestrelmoor.Engine;

/// <summary>Particles as camera-facing quads through raylib's immediate batch, after the opaque pass.</summary>
internal sealed partial class RaylibRenderer
{
    void DrawParticles(Transform cam)
    {
        var right = M(cam.right);
        var up = M(cam.up);
        var drawn = 0;
        foreach (var ps in SceneManager.Enabled<ParticleSystem>())
        {
            if (ps.particleCount == 0) continue;
            // Only the first system with particles switches depth writes off, after flushing
            // geometry queued earlier, which would otherwise be drawn without writing depth.
            if (drawn++ == 0)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
            }
            Raylib.BeginBlendMode(ps.blend == ParticleBlend.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            foreach (ref readonly var p in ps.Particles)
            {
                var c = ToRl(p.Color);
                var pos = M(p.position);
                var h = p.Size * 0.5f;
                var r = right * h;
                var u = up * h;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                // Corners run counter-clockwise from the top left; size 0.2 puts each 0.1 along
                // both axes from the centre.
                Rlgl.TexCoord2f(0, 0); V(pos - r + u);
                Rlgl.TexCoord2f(0, 1); V(pos - r - u);
                Rlgl.TexCoord2f(1, 1); V(pos + r - u);
                Rlgl.TexCoord2f(1, 0); V(pos + r + u);
            }
            Rlgl.End();
            Counted(ps.particleCount * 2);
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
        }
        if (drawn == 0) return;
        // Queued quads must go out before depth writes return, or they would write depth
        // themselves.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    static void V(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
}
