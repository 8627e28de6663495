using System.Numerics;
using Kestrelmoor.Engine;
using Kestrelmoor.Tests.Behavior.Host;

namespace Kestrelmoor.Tests.Behavior.Look;

/// <summary>
/// The showroom scene drawn in a real window (Xvfb in CI), read back from its screenshot. Where things
/// should be on screen is worked out from the same scene built headless, so the checks don't depend on
/// hand-picked pixel positions. Without a display there is nothing to look at and these pass unchecked.
/// </summary>
public sealed class LookWindowTests : IDisposable
{
    readonly TempDir dir = new();

    public void Dispose()
    {
        Screen.SetSize(1280, 720);
        dir.Dispose();
    }

    (int w, int h, int[] px) Shot(int w, int h, string quality = "medium")
    {
        var shot = Path.Combine(dir.Path, $"look-{w}x{h}-{quality}.png");
        var script = Path.Combine(dir.Path, "look.script");
        File.WriteAllText(script, $"quality {quality}\nlookbook 0\nscene {LookBookScene.Name}\nwait 0.5\nscreenshot {shot}\n");
        var (code, _, err) = GameProcess.Run("--data-dir", Path.Combine(dir.Path, "data"), "--size", $"{w}x{h}", "--offline", "--script", script);
        Assert.True(code == 0, err);
        return Png.Read(shot);
    }

    /// <summary>Window pixel of a world point, with the showroom camera and the window size given.</summary>
    static Vector2 Project(Vector3 world, int w, int h)
    {
        using var f = new EngineFixture();
        Screen.SetSize(w, h);
        f.Load(LookBookScene.Name + "Probe", LookBookScene.Build);
        var p = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    static (Vector3 ball, Vector3 sun, Vector3 road, Vector3 field, Vector3 camera) SceneFacts()
    {
        using var f = new EngineFixture();
        f.Load(LookBookScene.Name + "Facts", LookBookScene.Build);
        return (GameObject.Find("Ball")!.transform.position, GameObject.Find("Sun")!.transform.forward,
            GameObject.Find("Road")!.transform.position, GameObject.Find("DryField")!.transform.position,
            Camera.main!.transform.position);
    }

    static (int r, int g, int b) At(int[] px, int w, Vector2 p)
    {
        var v = px[(int)p.Y * w + (int)p.X];
        return ((v >> 16) & 255, (v >> 8) & 255, v & 255);
    }

    static float Brightness((int r, int g, int b) c) => 0.3f * c.r + 0.59f * c.g + 0.11f * c.b;

    // Low draws the 3D view smaller and scales it up, without shadows: the picture must still fill the window the right way round.
    [SkippableTheory]
    [InlineData(1280, 720, "medium")]
    [InlineData(1024, 768, "medium")]
    [InlineData(1280, 720, "low")]
    [InlineData(1280, 720, "high")]
    public void Showroom_IsLitShadowedFoggedAndNotMirrored(int w, int h, string quality)
    {
        WindowCheck.RequireDisplay();
        var (width, height, px) = Shot(w, h, quality);
        Assert.Equal((w, h), (width, height));
        var (ball, sun, road, field, _) = SceneFacts();

        // Sky: blue at the top, paler towards the horizon.
        var top = At(px, w, new Vector2(w / 2f, 2));
        Assert.True(top.b > top.r + 40, $"sky {top}");

        // The road lies on +X, the dry field on −X: right and left of the picture, as in the game's world.
        var roadAt = Project(road with { X = road.X - 2, Y = 0.05f, Z = 20 }, w, h); // in a lane, off the centre line
        var fieldAt = Project(field + new Vector3(7, 0, -8), w, h); // its corner nearest the track, clear of the panels
        Assert.True(roadAt.X > fieldAt.X);
        var asphalt = At(px, w, roadAt);
        Assert.True(Math.Abs(asphalt.r - asphalt.b) < 30 && asphalt.g < 190, $"road {asphalt}");
        var straw = At(px, w, fieldAt);
        Assert.True(straw.r > straw.b + 40, $"field {straw}");

        // The ball's shadow falls on the track along the sunlight; beside it the track is in full sun.
        // The low preset draws no shadows.
        var ground = 0.05f;
        var t = (ground - ball.Y) / sun.Y;
        var shadow = ball + sun * t;
        var shade = At(px, w, Project(shadow, w, h));
        var lit = At(px, w, Project(shadow + new Vector3(0, 0, -2.2f), w, h));
        if (quality != "low") Assert.True(Brightness(shade) < Brightness(lit) * 0.8f, $"shadow {shade} vs sunlit {lit}");

        // Fog: the far end of the track is closer to the fog colour than the near end.
        var fog = RenderSettings.fogColor;
        float FogDistance((int r, int g, int b) c) => MathF.Abs(c.r - fog.r * 255) + MathF.Abs(c.g - fog.g * 255) + MathF.Abs(c.b - fog.b * 255);
        var near = At(px, w, Project(new Vector3(0, ground, 4), w, h));
        var far = At(px, w, Project(new Vector3(0, ground, 150), w, h));
        Assert.True(FogDistance(far) < FogDistance(near) * 0.6f, $"near {near}, far {far}");
    }
    // A caster that moves takes its shadow along and leaves none behind, with a second mover elsewhere on the map
    // at the same time, and nothing changes once both have stood long enough to join the map's still part.
    [SkippableFact]
    public void A_moved_caster_takes_its_shadow_along_and_leaves_none_behind()
    {
        WindowCheck.RequireDisplay();
        const int w = 1280, h = 720;
        var (ball, sun, _, _, _) = SceneFacts();
        var moved = ball with { Z = ball.Z + 3 };
        Vector3 ShadowOf(Vector3 p) => p + sun * ((0.05f - p.Y) / sun.Y);
        var (oldSpot, newSpot) = (Project(ShadowOf(ball), w, h), Project(ShadowOf(moved), w, h));
        static string N(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string PathOf(string name) => Path.Combine(dir.Path, name + ".png");
        var script = Path.Combine(dir.Path, "move.script");
        File.WriteAllText(script, string.Join('\n',
            "quality medium", "lookbook 0", $"scene {LookBookScene.Name}", "wait 1.0", $"screenshot {PathOf("before")}",
            $"move Ball {N(moved.X)} {N(moved.Y)} {N(moved.Z)}", "move Crate 3.4 0.6 30", "frames 2", $"screenshot {PathOf("moving")}",
            "wait 1.0", $"screenshot {PathOf("settled")}", ""));
        var (code, _, err) = GameProcess.Run("--data-dir", Path.Combine(dir.Path, "data"), "--size", $"{w}x{h}", "--offline", "--script", script);
        Assert.True(code == 0, err);
        var (before, moving, settled) = (Png.Read(PathOf("before")).rgb, Png.Read(PathOf("moving")).rgb, Png.Read(PathOf("settled")).rgb);

        Assert.True(Brightness(At(moving, w, oldSpot)) > Brightness(At(before, w, oldSpot)) * 1.15f,
            $"where the ball stood: {At(before, w, oldSpot)} before, {At(moving, w, oldSpot)} once it moved");
        Assert.True(Brightness(At(moving, w, newSpot)) < Brightness(At(before, w, newSpot)) * 0.8f,
            $"where the ball went: {At(before, w, newSpot)} before, {At(moving, w, newSpot)} once it got there");
        foreach (var spot in new[] { oldSpot, newSpot })
            Assert.True(MathF.Abs(Brightness(At(settled, w, spot)) - Brightness(At(moving, w, spot))) < 4,
                $"at {spot}: {At(moving, w, spot)} while moving, {At(settled, w, spot)} settled");
    }

    /// <summary>The point of a sphere that faces the camera best among those turned from the sun by at least <paramref name="away"/> (or towards it, when negative).</summary>
    static Vector3 SphereNormal(Vector3 toCamera, Vector3 toSun, float away)
    {
        var best = Vector3.Zero;
        var bestFacing = float.MinValue;
        for (var i = 0; i < 60; i++)
            for (var j = 0; j < 120; j++)
            {
                var th = i * MathF.PI / 60;
                var ph = j * MathF.PI / 60;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                var turned = away >= 0 ? Vector3.Dot(n, toSun) < -away : Vector3.Dot(n, toSun) > -away;
                if (turned && Vector3.Dot(n, toCamera) > bestFacing) (best, bestFacing) = (n, Vector3.Dot(n, toCamera));
            }
        return best;
    }

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Surfaces_turned_from_the_sun_are_lit_by_sky_and_bounce_light(int w, int h)
    {
        WindowCheck.RequireDisplay();
        var (_, _, px) = Shot(w, h);
        var (ball, sun, _, _, eye) = SceneFacts();
        // The showroom's camera sits on the sunny side, so the side of the ball away from the sun is the one
        // surface in shade it sees well: lit only by the sky above and the ground below, like an embankment
        // turned from the sun. It must read as a dimmer steel, not a hole.
        var camera = Vector3.Normalize(eye - ball);
        const float radius = 0.7f;
        var shadeAt = Project(ball + SphereNormal(camera, -sun, 0.15f) * radius, w, h);
        var sunAt = Project(ball + SphereNormal(camera, -sun, -0.6f) * radius, w, h);
        var shade = At(px, w, shadeAt);
        var lit = At(px, w, sunAt);
        var steel = (150, 160, 172); // the ball's material
        Assert.True(Brightness(shade) < Brightness(lit), $"shaded side {shade} vs sunlit side {lit}");
        Assert.True(Brightness(shade) > 0.4f * Brightness(steel), $"shaded side {shade} is close to black");
    }

    /// <summary>Window rectangle and look of a UI image in the showroom, worked out headless at the given window size.</summary>
    static (Rect rect, Color fill, Color rim) ImageFacts(string name, int w, int h)
    {
        using var f = new EngineFixture();
        Screen.SetSize(w, h);
        f.Load(LookBookScene.Name + "Panels", LookBookScene.Build);
        var img = GameObject.Find(name)!.GetComponent<Image>()!;
        return (img.rectTransform.GetScreenRect(), img.color, img.outlineColor);
    }

    static int Off((int r, int g, int b) c, Color want) =>
        Math.Max(Math.Abs(c.r - (int)(want.r * 255)), Math.Max(Math.Abs(c.g - (int)(want.g * 255)), Math.Abs(c.b - (int)(want.b * 255))));

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void Rounded_panels_are_filled_rimmed_and_leave_their_corners_clear(int w, int h)
    {
        WindowCheck.RequireDisplay();
        var (_, _, px) = Shot(w, h);
        // The coin: a disc of the accent colour with a darker rim.
        var (r, fill, rim) = ImageFacts("CoinIcon", w, h);
        var centre = At(px, w, r.center);
        Assert.True(Off(centre, fill) <= 16, $"fill {centre}");
        var edge = At(px, w, new Vector2(r.x + 1.5f, r.center.Y));
        Assert.True(Off(edge, rim) <= 40, $"rim {edge}");
        // Just inside the corner of its square, outside the disc: neither fill nor rim.
        var corner = At(px, w, new Vector2(r.x + 2, r.y + 2));
        Assert.True(Off(corner, fill) > 60 && Off(corner, rim) > 40, $"corner {corner}");
    }
}
