using System.Numerics;

namespace Kestrelmoor.Engine;

/// <summary>Root of a UI tree: scales the 1280×720 reference layout to the window and orders drawing.</summary>
public sealed class Canvas : Behaviour
{
    public Vector2 referenceResolution = new(1280, 720);

    /// <summary>Higher orders are drawn later, on top, and get the pointer first.</summary>
    public int sortingOrder
    {
        get => order;
        set
        {
            if (order == value) return;
            order = value;
            UIEvents.DrawOrderChanged();
        }
    }

    int order;

    /// <summary>The whole layout fits the window: the smaller of the two axis ratios.</summary>
    public float scaleFactor => MathF.Max(0.01f, MathF.Min(Screen.width / referenceResolution.X, Screen.height / referenceResolution.Y));
}
