using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Kestrelmoor.Bench;

/// <summary>
/// "diff before.png after.png [out.png]": how far two screenshots differ (pixels off by more than 8 and
/// 32 levels in any channel, the largest difference), and optionally a picture of where, amplified ×4.
/// </summary>
public static class ImageDiff
{
    /// <summary>"zoom in.png x y w h out.png": a region blown up ×4 without smoothing, to look at edges.</summary>
    public static int Zoom(string[] args)
    {
        var img = Raylib.LoadImage(args[1]);
        int I(int i) => int.Parse(args[i]);
        Raylib.ImageCrop(ref img, new Raylib_cs.Rectangle(I(2), I(3), I(4), I(5)));
        Raylib.ImageResizeNN(ref img, I(4) * 4, I(5) * 4);
        Raylib.ExportImage(img, args[6]);
        Raylib.UnloadImage(img);
        return 0;
    }

    public static int Run(string[] args)
    {
        if (args.Length < 3) { Console.Error.WriteLine("diff before.png after.png [out.png]"); return 2; }
        var a = Raylib.LoadImage(args[1]);
        var b = Raylib.LoadImage(args[2]);
        try
        {
            if (a.Width != b.Width || a.Height != b.Height) { Console.WriteLine("sizes differ"); return 1; }
            var outImg = Raylib.GenImageColor(a.Width, a.Height, RlColor.Black);
            int over8 = 0, over32 = 0, max = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                    if (d > 8) over8++;
                    if (d > 32) over32++;
                    max = Math.Max(max, d);
                    if (d > 0)
                    {
                        var v = (byte)Math.Min(255, d * 4);
                        Raylib.ImageDrawPixel(ref outImg, x, y, new RlColor(v, v, v, (byte)255));
                    }
                }
            Console.WriteLine($"{Path.GetFileName(args[2])}: {over8} px off by >8, {over32} px by >32, largest {max}");
            if (args.Length > 3) Raylib.ExportImage(outImg, args[3]);
            Raylib.UnloadImage(outImg);
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
        return 0;
    }
}
