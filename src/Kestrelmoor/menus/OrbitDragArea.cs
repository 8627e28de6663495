using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>An invisible area behind the shop's controls: holding the pointer on it lets the player turn the bike's camera.</summary>
public sealed class OrbitDragArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public MouseOrbit? orbit;

    public void OnPointerDown(PointerEvent e) => orbit?.SetCanDrag(true);

    public void OnPointerUp(PointerEvent e) => orbit?.SetCanDrag(false);

    protected override void OnDisable() => orbit?.SetCanDrag(false);
}
