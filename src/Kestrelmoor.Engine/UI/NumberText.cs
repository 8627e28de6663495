using System.Globalization;

namespace Kestrelmoor.Engine;

/// <summary>Whole numbers as text without a new string each frame: counters and scores shown every frame use it.</summary>
public static class NumberText
{
    const int Cached = 1000;
    static readonly string[] small = BuildSmall();

    static string[] BuildSmall()
    {
        var s = new string[Cached];
        for (var i = 0; i < Cached; i++) s[i] = i.ToString(CultureInfo.InvariantCulture);
        return s;
    }

    public static string Of(int n) => n is >= 0 and < Cached ? small[n] : n.ToString(CultureInfo.InvariantCulture);
}
