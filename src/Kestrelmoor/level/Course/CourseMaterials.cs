using Kestrelmoor.Content;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>The materials of the courses; road and ground are the two the environment dresses.</summary>
public sealed class CourseMaterials
{
    public Material Road { get; } = new("RoadMaterial", Color.white, GroundTextures.DirtTrack);
    public Material Ground { get; } = new("Ground", Color.white, GroundTextures.YellowGrass) { mainTextureScale = new(1, 1) };
    /// <summary>The far hills: coloured and shaded by vertex when built, drawn without lighting.</summary>
    public Material Hills { get; } = new("Hills", Color.white) { unlit = true };
    public Material Concrete { get; } = new("Concrete", Color.white, GroundTextures.Concrete);
    public Material Wood { get; } = new("Wood", Color.white, GroundTextures.Wood);
    /// <summary>See-through enough that the channel's muddy floor shows under the surface.</summary>
    public Material Water { get; } = new("Water", Color.white with { a = 0.68f }, GroundTextures.Water) { emission = 0.12f };
    public Material Pit { get; } = new("Pit", Color.Bytes(46, 36, 30));
    public Material Scenery { get; } = new("Scenery", Color.white);
    public Material Glow { get; } = new("PickpointGlow", Color.Bytes(255, 214, 60)) { unlit = true, emission = 1f };
    public Material Hazard { get; } = new("Hazard", Color.white, GroundTextures.Hazard);
    public Material Metal { get; } = new("Metal", Color.Bytes(150, 156, 166)) { };
    public Material Barrel { get; } = new("Barrel", Color.Bytes(200, 48, 36));
}
