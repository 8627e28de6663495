using Raylib_cs;
using System.Numerics;

namespace Kestrelmoor.Engine;

internal sealed partial class RaylibRenderer
{
    static void DrawSky(Camera cam)
    {
        var w = Screen.width;
        var h = Screen.height;
        var t = cam.transform;
        var flat = t.forward with { Y = 0 };
        float horizon;
        if (flat.LengthSquared() < 1e-6f) horizon = t.forward.Y > 0 ? h * 1.5f : -h * 0.5f;
        else
        {
            var p = cam.WorldToScreenPoint(t.position + Vector3.Normalize(flat) * 10000f);
            horizon = p.Z > 0 ? p.Y : (t.forward.Y > 0 ? h * 1.5f : -h * 0.5f);
        }
        var top = ToRl(RenderSettings.skyTop);
        var hor = ToRl(RenderSettings.skyHorizon);
        var fog = ToRl(RenderSettings.fogColor);
        var band = h * 0.08f;
        var skyEnd = (int)MathF.Min(h, horizon - band);
        if (skyEnd > 0) Raylib.DrawRectangleGradientV(0, 0, w, skyEnd, top, hor);
        else if (horizon <= 0) Raylib.DrawRectangle(0, 0, w, h, fog);
        var bandStart = Math.Max(0, skyEnd);
        var bandEnd = (int)MathF.Min(h, horizon + 1);
        if (bandEnd > bandStart) Raylib.DrawRectangleGradientV(0, bandStart, w, bandEnd - bandStart, hor, fog);
    }
}
