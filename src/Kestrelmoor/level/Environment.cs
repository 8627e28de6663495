using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Level;

/// <summary>Dresses the shared road and ground materials for the stored environment when the scene is created.</summary>
public sealed class Environment : Behaviour
{
    public Material? RoadMaterial, Ground;
    public Texture2D? texOffRoad, texPakkaRoad, SabazGhaas, PeeliGhaas;

    protected override void Awake()
    {
        switch (KeyTable.Scene)
        {
            case 1:
                if (RoadMaterial is not null) RoadMaterial.mainTexture = texOffRoad;
                if (Ground is not null) Ground.mainTexture = PeeliGhaas;
                break;
            case 2:
                if (RoadMaterial is not null) RoadMaterial.mainTexture = texPakkaRoad;
                if (Ground is not null) Ground.mainTexture = SabazGhaas;
                break;
        }
    }
}
