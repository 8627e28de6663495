using Kestrelmoor.Engine;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Kestrelmoor.Tests;

/// <summary>
/// A real window (Xvfb in CI) with an engine and the game's renderer in this process, for checks of what a
/// frame draws: skipped where no display opens. The scene's light, fog and preset are put back after.
/// </summary>
internal sealed unsafe class RendererWindow : IDisposable
{
    public readonly EngineFixture Fixture;
    public readonly RaylibRenderer Renderer;

    public RendererWindow(int width, int height, string title)
    {
        WindowCheck.RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, title);
        Fixture = new EngineFixture();
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Renderer = new RaylibRenderer();
    }

    /// <summary>One engine frame drawn; <paramref name="read"/> sees the window's pixels before they are shown.</summary>
    public void Draw(Action<Pixels>? read = null)
    {
        Fixture.Frame();
        Raylib.BeginDrawing();
        Renderer.Render();
        if (read is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            try { read(new Pixels((byte*)img.Data, img.Width, img.Height)); }
            finally { Raylib.UnloadImage(img); }
        }
        Raylib.EndDrawing();
    }

    /// <summary>A frame's pixels, rows from the top, four bytes each.</summary>
    public readonly struct Pixels(byte* data, int width, int height)
    {
        public int Width => width;
        public int Height => height;
        public (byte r, byte g, byte b) this[int x, int y]
        {
            get
            {
                var i = (y * width + x) * 4;
                return (data[i], data[i + 1], data[i + 2]);
            }
        }
        public float Brightness(int x, int y)
        {
            var (r, g, b) = this[x, y];
            return 0.3f * r + 0.59f * g + 0.11f * b;
        }
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Fixture.Dispose();
        RenderSettings.Reset();
        QualitySettings.Apply(QualityPreset.Medium);
        Raylib.CloseWindow();
    }
}
