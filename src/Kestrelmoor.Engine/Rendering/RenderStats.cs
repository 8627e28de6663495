namespace Kestrelmoor.Engine;

/// <summary>What one drawn frame cost the renderer.</summary>
public struct RenderFrameStats
{
    public int drawCalls;
    public int triangles;
    // The shadow map drawn whole (the camera moved on, or the sun turned), not just patched.
    public bool shadowRedrawn;
}

/// <summary>
/// Counters a renderer fills while it draws: <see cref="BeginFrame"/> before the first draw,
/// <see cref="Draw"/> for every draw call, <see cref="EndFrame"/> after the last. The profile mode
/// and the diagnostics read <see cref="LastFrame"/>; hosts that draw nothing leave it at zero.
/// </summary>
public static class RenderStats
{
    static RenderFrameStats current;

    /// <summary>The counters of the last finished frame.</summary>
    public static RenderFrameStats LastFrame { get; private set; }

    public static void BeginFrame() => current = default;

    public static void Draw(int triangles)
    {
        current.drawCalls++;
        current.triangles += triangles;
    }

    public static void ShadowMapRedrawn() => current.shadowRedrawn = true;

    public static void EndFrame() => LastFrame = current;

    public static void Reset() => LastFrame = current = default;
}
