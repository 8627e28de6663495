namespace Kestrelmoor.Engine;

public enum QualityPreset { Low, Medium, High }

/// <summary>
/// The drawing quality the player picked. The renderer reads the shadow and anti-aliasing figures each frame;
/// scene builders read draw distance and scenery density when they place things. <see cref="Changed"/> fires
/// after <see cref="Apply"/> so a built scene can re-place what depends on density.
/// </summary>
public static class QualitySettings
{
    public static QualityPreset preset { get; private set; } = QualityPreset.Medium;
    /// <summary>Shadow map edge in texels (0: no shadows).</summary>
    public static int shadowResolution { get; private set; }
    /// <summary>Shadow lookup taps across: 1 hard, larger softer.</summary>
    public static int shadowSoftness { get; private set; }
    public static bool antiAliasing { get; private set; }
    /// <summary>Share of the window's width and height the 3D view is drawn at before it is scaled up to fill it (the UI is always drawn at full size).</summary>
    public static float renderScale { get; private set; }
    /// <summary>Metres to the far clip plane and the end of the fog.</summary>
    public static float drawDistance { get; private set; }
    /// <summary>Share of optional scenery placed, 0…1.</summary>
    public static float sceneryDensity { get; private set; }
    /// <summary>How many times the usual error in pixels a coarser copy of a shape may show where it takes over.</summary>
    public static float detailError { get; private set; }

    public static event Action? Changed;

    static QualitySettings() => Set(QualityPreset.Medium);

    public static void Apply(QualityPreset p)
    {
        Set(p);
        Changed?.Invoke();
    }

    static void Set(QualityPreset p)
    {
        preset = p;
        (shadowResolution, shadowSoftness, antiAliasing, renderScale, drawDistance, sceneryDensity, detailError) = p switch
        {
            // Software GL shades every pixel on the processor: drawing the view at 70 % and
            // scaling it up smoothly is the low preset's biggest saving, and softens edges on its way.
            // Its next is the shadow map: even a small one costs a pass the view must wait for (about 3 ms).
            // Then triangles, which software GL sets up one by one on the game's own thread: coarser copies
            // take over sooner, where the scaling up softens their facets anyway.
            QualityPreset.Low => (0, 1, false, 0.7f, 220f, 0.35f, 2.5f),
            QualityPreset.High => (2048, 3, true, 1f, 600f, 1f, 1f),
            _ => (2048, 2, true, 1f, 400f, 0.7f, 1f),
        };
    }
}
