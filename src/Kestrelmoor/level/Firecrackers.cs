using Kestrelmoor.Engine;

namespace Kestrelmoor.Level;

/// <summary>The level-complete fireworks on the object tagged "firecracker".</summary>
public sealed class Firecrackers : Behaviour
{
    public FireworkEffect[] firework = [];

    public void StartFireCracker()
    {
        foreach (var f in firework) f?.Play();
    }
}
