using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;

namespace Kestrelmoor.Engine;

/// <summary>
/// Draws every canvas in draw order: rounded, gradient, outlined and shadowed panels drawn as triangle
/// meshes with a one-pixel feathered edge (smooth at any size), sprites, and TrueType text rasterised at
/// the exact pixel size it is shown at, so it is crisp in every window size.
/// </summary>
internal static class UIRenderer
{
    static readonly Dictionary<Texture2D, (int version, RlTexture tex)> sprites = new(ReferenceEqualityComparer.Instance);

    public static void Draw()
    {
        ShapeAtlas.Upload();
        RimAtlas.Upload();
        Rlgl.DisableBackfaceCulling();
        // The cached draw order, walked in place: no list is built for the frame.
        var order = UIEvents.DrawOrder;
        for (var i = 0; i < order.Count; i++)
        {
            var g = order[i];
            if (!g.IsVisible) continue;
            var rt = g.GetComponent<RectTransform>();
            if (rt is null) continue;
            var r = rt.GetScreenRect();
            var scale = rt.lossyScale.Y;
            var owner = g.GetComponentInParent<Selectable>();
            var tint = owner is not null && owner.TintTarget == g ? owner.CurrentTint : Color.white;
            var pressed = owner is { IsPressed: true, interactable: true } and not PressLook;
            // A pressed button sinks by two pixels with everything on it, its shadow tucked under.
            if (pressed) r = r with { y = r.y + MathF.Max(1, 2 * scale) };
            switch (g)
            {
                case Image img:
                    DrawImage(img, r, scale, tint, pressed && owner!.TintTarget == g);
                    break;
                case Text t:
                    TextDrawer.Draw(t.text, t.font, t.fontSize * scale, r, t.alignment, t.wrap, g.color * tint,
                        t.outlineColor, t.outlineWidth * scale, t.shadowColor, scale, t.bestFit, t.lineSpacing);
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    static void DrawImage(Image img, Rect r, float scale, Color tint, bool sunk = false)
    {
        var color = img.color * tint;
        if (img.fillMethod == ImageFill.Horizontal) r = r with { width = r.width * Mathf.Clamp01(img.fillAmount) };
        else if (img.fillMethod == ImageFill.Vertical)
        {
            var h = r.height * Mathf.Clamp01(img.fillAmount);
            r = new Rect(r.x, r.yMax - h, r.width, h);
        }
        if (r.width <= 0.5f || r.height <= 0.5f) return;
        var radius = MathF.Min(img.cornerRadius * scale, MathF.Min(r.width, r.height) / 2);

        if (img.shadowColor.a > 0 && img.shadowSize > 0)
        {
            var s = img.shadowSize * scale * (sunk ? 0.5f : 1f);
            var off = img.shadowOffset * scale * (sunk ? 0.3f : 1f);
            var sr = new Rect(r.x + off.X, r.y + off.Y, r.width, r.height);
            var sc = img.shadowColor.WithAlpha(img.shadowColor.a * color.a);
            // An opaque plain panel hides the middle of its shadow when the shadow is offset less than its corners.
            var bottomAlpha = img.gradientBottom.a > 0 ? (img.gradientBottom * tint).a : color.a;
            var covered = img.sprite is null && color.a >= 0.999f && bottomAlpha >= 0.999f
                && MathF.Abs(off.X) <= radius && MathF.Abs(off.Y) <= radius;
            if (!ShapeAtlas.Draw(sr, radius, s, 0, sc, sc, hollow: covered)) Shapes.RoundedRect(sr, radius, sc, sc, feather: s);
        }

        if (img.sprite is { } sprite)
        {
            var tex = SpriteTexture(sprite.texture);
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            var dst = new Rectangle(r.x, r.y, r.width, r.height);
            if (img.preserveAspect && tex.Height > 0)
            {
                var a = tex.Width / (float)tex.Height;
                var w = MathF.Min(r.width, r.height * a);
                var h = w / a;
                dst = new Rectangle(r.x + (r.width - w) / 2, r.y + (r.height - h) / 2, w, h);
            }
            Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, RaylibRenderer.ToRl(color));
        }
        else
        {
            var bottom = img.gradientBottom.a > 0 ? img.gradientBottom * tint : color;
            if (!ShapeAtlas.Draw(r, radius, 1f, 0, color, bottom)) Shapes.RoundedRect(r, radius, color, bottom, feather: 1f);
        }

        if (img.outlineColor.a > 0 && img.outlineWidth > 0)
        {
            var width = MathF.Max(1f, img.outlineWidth * scale);
            var oc = img.outlineColor * tint;
            if (!ShapeAtlas.Draw(r, radius, 1f, width, oc, oc)) Shapes.RoundedOutline(r, radius, width, oc);
        }
    }

    static RlTexture SpriteTexture(Texture2D t)
    {
        if (sprites.TryGetValue(t, out var e))
        {
            if (e.version == t.Version) return e.tex;
            Raylib.UnloadTexture(e.tex);
        }
        // UI pictures are drawn at about their own size and need no mipmaps.
        var tex = GpuCache.UploadTexture(t, mipmaps: false);
        sprites[t] = (t.Version, tex);
        return tex;
    }

    public static void Unload()
    {
        foreach (var (_, tex) in sprites.Values) Raylib.UnloadTexture(tex);
        sprites.Clear();
        ShapeAtlas.Unload();
        TextDrawer.Unload();
    }
}

/// <summary>Rounded rectangles as triangle fans with vertex colours, plus feathered rings for edges and shadows.</summary>
internal static class Shapes
{
    [ThreadStatic] static Vector2[]? pts, nrm;

    static int Contour(Rect r, float radius, out Vector2[] p, out Vector2[] n)
    {
        var seg = Math.Clamp((int)(radius / 2.5f) + 2, 2, 12);
        var count = 4 * (seg + 1);
        if (pts is null || pts.Length < count) { pts = new Vector2[count]; nrm = new Vector2[count]; }
        p = pts;
        n = nrm!;
        var k = 0;
        // Clockwise on screen (y down): top-left, top-right, bottom-right, bottom-left corners.
        Span<(Vector2 c, float a0)> corners =
        [
            (new(r.x + radius, r.y + radius), MathF.PI),
            (new(r.xMax - radius, r.y + radius), 1.5f * MathF.PI),
            (new(r.xMax - radius, r.yMax - radius), 0),
            (new(r.x + radius, r.yMax - radius), 0.5f * MathF.PI),
        ];
        foreach (var (c, a0) in corners)
            for (var i = 0; i <= seg; i++)
            {
                var a = a0 + MathF.PI / 2 * i / seg;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                p[k] = c + d * radius;
                n[k] = d;
                k++;
            }
        return count;
    }

    static void C(Color c) => Rlgl.Color4ub(B(c.r), B(c.g), B(c.b), B(c.a));
    static byte B(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    /// <summary>A filled rounded rectangle with a vertical gradient; <paramref name="feather"/> pixels of soft edge outside it.</summary>
    public static void RoundedRect(Rect r, float radius, Color top, Color bottom, float feather)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) / 2));
        var count = Contour(r, radius, out var p, out var n);
        Color At(float y) => Color.Lerp(top, bottom, r.height <= 0 ? 0 : (y - r.y) / r.height);
        var center = r.center;
        var cc = At(center.Y);
        Rlgl.CheckRenderBatchLimit(count * 9 + 12);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var a = p[i];
            var b = p[(i + 1) % count];
            C(cc); Rlgl.Vertex2f(center.X, center.Y);
            C(At(a.Y)); Rlgl.Vertex2f(a.X, a.Y);
            C(At(b.Y)); Rlgl.Vertex2f(b.X, b.Y);
        }
        if (feather > 0)
        {
            for (var i = 0; i < count; i++)
            {
                var j = (i + 1) % count;
                var a = p[i];
                var b = p[j];
                var ao = a + n[i] * feather;
                var bo = b + n[j] * feather;
                var ca = At(a.Y);
                var cb = At(b.Y);
                var cao = ca.WithAlpha(0);
                var cbo = cb.WithAlpha(0);
                C(ca); Rlgl.Vertex2f(a.X, a.Y);
                C(cao); Rlgl.Vertex2f(ao.X, ao.Y);
                C(cbo); Rlgl.Vertex2f(bo.X, bo.Y);
                C(ca); Rlgl.Vertex2f(a.X, a.Y);
                C(cbo); Rlgl.Vertex2f(bo.X, bo.Y);
                C(cb); Rlgl.Vertex2f(b.X, b.Y);
            }
        }
        Rlgl.End();
    }

    /// <summary>A ring of <paramref name="width"/> pixels just inside the rounded rectangle's edge.</summary>
    public static void RoundedOutline(Rect r, float radius, float width, Color color)
    {
        radius = MathF.Max(0, MathF.Min(radius, MathF.Min(r.width, r.height) / 2));
        var count = Contour(r, radius, out var p, out var n);
        var outer = new Vector2[count];
        Array.Copy(p, outer, count);
        var inner = new Rect(r.x + width, r.y + width, r.width - 2 * width, r.height - 2 * width);
        if (inner.width <= 0 || inner.height <= 0) return;
        var ir = MathF.Max(0, radius - width);
        var count2 = Contour(inner, ir, out var q, out _);
        if (count2 != count)
        {
            // Fewer corner steps on the smaller radius: fall back to offsetting along the normals.
            Contour(r, radius, out p, out n);
            q = new Vector2[count];
            for (var i = 0; i < count; i++) q[i] = p[i] - n[i] * width;
        }
        var clear = color.WithAlpha(0);
        Rlgl.CheckRenderBatchLimit(count * 12);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            C(color); Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            C(color); Rlgl.Vertex2f(q[i].X, q[i].Y);
            C(color); Rlgl.Vertex2f(q[j].X, q[j].Y);
            C(color); Rlgl.Vertex2f(outer[i].X, outer[i].Y);
            C(color); Rlgl.Vertex2f(q[j].X, q[j].Y);
            C(color); Rlgl.Vertex2f(outer[j].X, outer[j].Y);
        }
        Rlgl.End();
        // Soft outer pixel so the outline is smooth too.
        Contour(r, radius, out p, out n);
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 0; i < count; i++)
        {
            var j = (i + 1) % count;
            var ao = p[i] + n[i];
            var bo = p[j] + n[j];
            C(color); Rlgl.Vertex2f(p[i].X, p[i].Y);
            C(clear); Rlgl.Vertex2f(ao.X, ao.Y);
            C(clear); Rlgl.Vertex2f(bo.X, bo.Y);
            C(color); Rlgl.Vertex2f(p[i].X, p[i].Y);
            C(clear); Rlgl.Vertex2f(bo.X, bo.Y);
            C(color); Rlgl.Vertex2f(p[j].X, p[j].Y);
        }
        Rlgl.End();
    }
}

/// <summary>TrueType fonts loaded once per pixel size; text laid out with wrapping and nine-way alignment.</summary>
internal static unsafe class TextDrawer
{
    static readonly Dictionary<(string path, int size), RlFont> fonts = new();
    static readonly HashSet<string> missing = new();
    static int[]? codepoints;

    static int[] Codepoints()
    {
        if (codepoints is not null) return codepoints;
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        foreach (var ch in "ŒœŠšŸŽžıł–—‘’“”•…€™←↑→↓★☆✓✔✕✖♪♫♥▶◀■●○") list.Add(ch);
        codepoints = list.ToArray();
        return codepoints;
    }

    public static RlFont FontFor(Font? font, int size)
    {
        var path = font?.path ?? UIFactory.DefaultFont.path;
        size = Math.Clamp(size, 6, 256);
        if (fonts.TryGetValue((path, size), out var f)) return f;
        var file = missing.Contains(path) ? null : FontFiles.Resolve(path, font?.bold ?? false);
        if (file is null)
        {
            if (missing.Add(path)) Log.Warning($"Font {path} not found, and fontconfig (fc-match) offers none; using the built-in font. Installing fonts-dejavu-core gives the game its own look.");
            return Raylib.GetFontDefault();
        }
        var cps = Codepoints();
        f = Raylib.LoadFontEx(file, size, cps, cps.Length);
        if (f.Texture.Id == 0)
        {
            missing.Add(path);
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[(path, size)] = f;
        return f;
    }

    public static Vector2 Measure(RlFont f, string s, float size) => Raylib.MeasureTextEx(f, s, size, Spacing(size));

    static float Spacing(float size) => size > 40 ? 0.5f : 0;

    public static void Draw(string text, Font? font, float pixelSize, Rect r, TextAnchor align, bool wrap, Color color,
        Color outline, float outlineWidth, Color shadow, float uiScale, bool bestFit = false, float lineSpacing = 1f)
    {
        // Text scaled away (a control set stepped aside) is gone, not drawn at the smallest legible size.
        if (string.IsNullOrEmpty(text) || color.a <= 0 || pixelSize < 1) return;
        var size = Math.Max(6, (int)MathF.Round(pixelSize));
        var f = FontFor(font, size);
        var lines = Layout(f, text, size, wrap ? r.width : float.PositiveInfinity);
        var lineHeight = size * 1.18f * lineSpacing;
        if (bestFit)
        {
            while (size > 8 && (Widest(f, lines, size) > r.width + 0.5f || lines.Count * lineHeight > r.height + size * 0.3f))
            {
                size = Math.Max(8, (int)(size * 0.92f));
                f = FontFor(font, size);
                lines = Layout(f, text, size, wrap ? r.width : float.PositiveInfinity);
                lineHeight = size * 1.18f * lineSpacing;
            }
        }
        var block = lines.Count * lineHeight - (lineHeight - size);
        var col = (int)align % 3;
        var row = (int)align / 3;
        var y = row switch { 0 => r.y, 1 => r.y + (r.height - block) / 2, _ => r.yMax - block };
        var spacing = Spacing(size);
        var shadowOffset = MathF.Max(1, MathF.Round(2 * uiScale));
        foreach (var line in lines)
        {
            var w = Raylib.MeasureTextEx(f, line, size, spacing).X;
            var x = col switch { 0 => r.x, 1 => r.x + (r.width - w) / 2, _ => r.xMax - w };
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            if (shadow.a > 0)
                Raylib.DrawTextEx(f, line, pos + new Vector2(0, shadowOffset), size, spacing, RaylibRenderer.ToRl(shadow.WithAlpha(shadow.a * color.a)));
            if (outline.a > 0 && outlineWidth > 0)
            {
                var o = (int)MathF.Max(1, MathF.Round(outlineWidth));
                if (!(BakedRims && RimAtlas.Fits(f, size, spacing, o) && DrawRim(f, line, pos, spacing, o, outline.a, RaylibRenderer.ToRl(outline.WithAlpha(color.a)))))
                {
                    var oc = RaylibRenderer.ToRl(outline.WithAlpha(outline.a * color.a));
                    for (var i = 0; i < RimSteps(o); i++) Raylib.DrawTextEx(f, line, pos + RimOffset(o, i), size, spacing, oc);
                }
            }
            Raylib.DrawTextEx(f, line, pos, size, spacing, RaylibRenderer.ToRl(color));
            y += lineHeight;
        }
    }

    /// <summary>
    /// Where the rim's copies of the text go: thin rims need only the four diagonals, thicker ones get all
    /// eight directions.
    /// </summary>
    internal static int RimSteps(int o) => o <= 1 ? 4 : 8;

    internal static Vector2 RimOffset(int o, int i)
    {
        var steps = RimSteps(o);
        var a = (steps == 4 ? MathF.PI / 4 : 0) + i * MathF.Tau / steps;
        return new Vector2(MathF.Round(MathF.Cos(a) * o), MathF.Round(MathF.Sin(a) * o));
    }

    /// <summary>Off, rims are drawn copy by copy, as where they can't be baked (a check compares the two).</summary>
    internal static bool BakedRims = true;

    /// <summary>
    /// The rim of each glyph from <see cref="RimAtlas"/>, placed as raylib places the glyph itself; false, drawing
    /// nothing, while some of the line's glyphs are still to go up.
    /// </summary>
    static bool DrawRim(RlFont f, string line, Vector2 pos, float spacing, int o, float alpha, RlColor tint)
    {
        var ready = true;
        foreach (var rune in line.EnumerateRunes())
            if (rune.Value is not (' ' or '\t') && RimAtlas.Find(f, Raylib.GetGlyphIndex(f, rune.Value), o, alpha, out _) == RimAtlas.State.Waiting)
                ready = false;
        if (!ready) return false;
        var x = 0f;
        var pad = f.GlyphPadding;
        foreach (var rune in line.EnumerateRunes())
        {
            var index = Raylib.GetGlyphIndex(f, rune.Value);
            var glyph = f.Glyphs[index];
            var rec = f.Recs[index];
            if (rune.Value is not (' ' or '\t') && RimAtlas.Find(f, index, o, alpha, out var src) == RimAtlas.State.Up)
                Raylib.DrawTexturePro(RimAtlas.Texture, src,
                    new Rectangle(pos.X + x + glyph.OffsetX - pad, pos.Y + glyph.OffsetY - pad, rec.Width + 2 * pad, rec.Height + 2 * pad),
                    Vector2.Zero, 0, tint);
            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) + spacing;
        }
        return true;
    }

    static float Widest(RlFont f, List<string> lines, int size)
    {
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, Raylib.MeasureTextEx(f, l, size, Spacing(size)).X);
        return w;
    }

    // Null for a text that fits on one line: most texts do, and HUD numbers change many times a second, so a
    // line list remembered for each new value would be garbage. Such a text is handed out in this list.
    static readonly Dictionary<(string text, uint font, int size, int width), List<string>?> layouts = new();
    static readonly List<string> oneLine = [""];

    /// <summary>Splits at line breaks and, when a width is given, between words so each line fits; remembered per text and size.</summary>
    static List<string> Layout(RlFont f, string text, int size, float width)
    {
        var unwrapped = float.IsPositiveInfinity(width);
        var single = text.AsSpan().IndexOfAny('\n', '\r') < 0;
        if (unwrapped && single) return OneLine(text);
        var key = (text, f.Texture.Id, size, unwrapped ? -1 : (int)width);
        if (!layouts.TryGetValue(key, out var known))
        {
            if (layouts.Count > 2048) layouts.Clear(); // texts that change every frame (timers) mustn't pile up
            known = single && Raylib.MeasureTextEx(f, text, size, Spacing(size)).X <= width ? null : Split(f, text, size, width);
            layouts[key] = known;
        }
        return known ?? OneLine(text);
    }

    static List<string> OneLine(string text)
    {
        oneLine[0] = text;
        return oneLine;
    }

    static List<string> Split(RlFont f, string text, int size, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (float.IsPositiveInfinity(width) || Raylib.MeasureTextEx(f, para, size, Spacing(size)).X <= width)
            {
                result.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(f, candidate, size, Spacing(size)).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }

    public static void Unload()
    {
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
        fonts.Clear();
        RimAtlas.Unload();
        layouts.Clear();
    }
}

/// <summary>
/// Text rims baked glyph by glyph into one shared alpha texture: each texel the cover of the copies of the
/// glyph drawn around it, blended over one another as they would be on screen. A rimmed glyph then costs one
/// quad instead of four or eight copies, which were most of the HUD's blended pixels. Only the glyphs shown
/// are baked, once per size, width and strength of rim.
/// </summary>
internal static unsafe class RimAtlas
{
    const int Size = 1024;
    const int Gap = 1;

    public enum State { Up, Waiting, Empty }

    static readonly Dictionary<(uint font, int glyph, int o, byte alpha), (Rectangle at, long ticket)> entries = new();
    static readonly PackedTexture texture = new(Size, Gap, PixelFormat.UncompressedGrayAlpha, cleared: false);

    public static RlTexture Texture => texture.Texture;
    internal static int Count => entries.Count(e => texture.IsUp(e.Value.ticket));

    /// <summary>
    /// Whether a font's rims can be baked: drawn texel for texel (spaced out, large text falls between pixels,
    /// and filtering a baked rim is not the cover of its filtered copies), and no copy reaching past the
    /// glyph's padding.
    /// </summary>
    public static bool Fits(RlFont f, int size, float spacing, int o) => !texture.Broken && f.BaseSize == size && spacing == 0 && o < f.GlyphPadding && f.Glyphs != null;

    /// <summary>
    /// Where glyph <paramref name="index"/>'s rim is in <see cref="Texture"/>. A new one is baked now and goes up
    /// with <see cref="Upload"/>, before the next frame's UI.
    /// </summary>
    public static State Find(RlFont f, int index, int o, float alpha, out Rectangle at)
    {
        var key = (f.Texture.Id, index, o, (byte)MathF.Round(Math.Clamp(alpha, 0, 1) * 255));
        if (entries.TryGetValue(key, out var known))
        {
            at = known.at;
            return texture.IsUp(known.ticket) ? State.Up : State.Waiting;
        }
        at = default;
        var img = f.Glyphs[index].Image;
        // A glyph's cover: grey levels, or the alpha of white.
        var (step, first) = img.Format switch
        {
            PixelFormat.UncompressedGrayscale => (1, 0),
            PixelFormat.UncompressedGrayAlpha => (2, 1),
            _ => (0, 0),
        };
        if (img.Data == null || img.Width <= 0 || img.Height <= 0 || step == 0) return State.Empty;
        var pad = f.GlyphPadding;
        int w = img.Width + 2 * pad, h = img.Height + 2 * pad;
        if (w > Size || h > Size) return State.Empty;

        Span<(int x, int y)> offsets = stackalloc (int, int)[TextDrawer.RimSteps(o)];
        for (var i = 0; i < offsets.Length; i++)
        {
            var d = TextDrawer.RimOffset(o, i);
            offsets[i] = ((int)d.X, (int)d.Y);
        }
        var src = (byte*)img.Data;
        var k = key.Item4 / 255f;
        var cover = new byte[w * h * 2];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var clear = 1f;
                foreach (var (dx, dy) in offsets)
                {
                    int sx = x - pad - dx, sy = y - pad - dy;
                    if ((uint)sx < (uint)img.Width && (uint)sy < (uint)img.Height) clear *= 1 - k * src[(sy * img.Width + sx) * step + first] * (1f / 255);
                }
                var i = (y * w + x) * 2;
                cover[i] = 255;
                cover[i + 1] = (byte)MathF.Round((1 - clear) * 255);
            }
        var ticket = texture.Place(cover, w, h, out at, out var restarted);
        if (restarted) entries.Clear();
        entries[key] = (at, ticket);
        return State.Waiting;
    }

    /// <summary>Puts up the rims baked since the last call, before the UI is drawn.</summary>
    public static void Upload() => texture.Upload();

    public static void Unload()
    {
        texture.Unload();
        entries.Clear();
    }
}

/// <summary>Draws the immediate-mode labels recorded this frame, on top of every canvas.</summary>
internal static class GUIRenderer
{
    public static void Draw()
    {
        var cmds = GUI.CommandsThisFrame;
        if (cmds.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        foreach (var c in cmds)
        {
            var m = c.matrix;
            var sx = new Vector2(m.M11, m.M12).Length();
            var sy = new Vector2(m.M21, m.M22).Length();
            var p = Vector2.Transform(new Vector2(c.rect.x, c.rect.y), m);
            var r = new Rect(p.X, p.Y, c.rect.width * sx, c.rect.height * sy);
            var style = c.style;
            TextDrawer.Draw(c.text, style.font, style.fontSize * sy, r, style.alignment, style.wordWrap, style.normal.textColor,
                Color.clear, 0, new Color(0, 0, 0, 0.6f), MathF.Max(0.5f, sy));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }
}
