using Kestrelmoor.Engine;

namespace Kestrelmoor.AdsScripts;

/// <summary>Three dots that fade in turn, in real time: a waiting animation that runs while the game is paused.</summary>
public sealed class LoadingDots : Behaviour
{
    public Image[] dots = [];
    public Color color = Color.white;
    public float period = 0.9f;

    protected override void Update()
    {
        for (var i = 0; i < dots.Length; i++)
        {
            var phase = (Time.realtimeSinceStartup / period - i / (float)Math.Max(1, dots.Length)) % 1f;
            if (phase < 0) phase += 1;
            dots[i].color = color.WithAlpha(0.3f + 0.7f * MathF.Max(0, 1 - 2 * MathF.Abs(phase - 0.25f) * 2));
        }
    }

    /// <summary>Builds a row of dots under <paramref name="parent"/> and the component that animates them.</summary>
    public static LoadingDots Create(GameObject parent, string name, System.Numerics.Vector2 anchor, System.Numerics.Vector2 position, float size, Color color)
    {
        var row = UIFactory.Group(parent, name, anchor, position, new System.Numerics.Vector2(size * 4, size));
        var d = row.AddComponent<LoadingDots>();
        d.color = color;
        d.dots = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            var dot = UIFactory.Panel(row, $"Dot{i + 1}", UIFactory.Left, new System.Numerics.Vector2(i * size * 1.5f, 0), new System.Numerics.Vector2(size, size), color, size / 2);
            dot.rectTransform.pivot = new System.Numerics.Vector2(0, 0.5f);
            dot.raycastTarget = false;
            d.dots[i] = dot;
        }
        return d;
    }
}
