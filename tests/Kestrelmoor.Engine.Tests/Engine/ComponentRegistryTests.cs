/*
 * Builds a small scene, makes one change to it per theory case, and compares what
 * SceneManager.Enabled lists with what SceneManager.FindAll(false) finds. The comparison covers
 * three component types and runs before and after the change. A frame is run ahead of each
 * comparison, so nothing is claimed about the registry in the middle of a frame.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Engine.Tests.Foundation;

/// <summary>The registry of enabled components always lists what a search of the scenes would find.</summary>
public sealed class ComponentRegistryTests : IDisposable
{
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Both results are sorted by InstanceId because their order isn't part of the rule. The count
    /// is compared on its own as well, since Count and the enumerator are separate ways into the
    /// registry.
    /// </summary>
    static void SameAsSearch<T>() where T : Component
    {
        var listed = new List<T>();
        foreach (var c in SceneManager.Enabled<T>()) listed.Add(c);
        var found = SceneManager.FindAll<T>(false).ToList();
        Assert.Equal(found.Count, SceneManager.Enabled<T>().Count);
        Assert.Equal(found.OrderBy(c => c.InstanceId), listed.OrderBy(c => c.InstanceId));
    }

    static void Check()
    {
        SameAsSearch<Light>();
        SameAsSearch<MeshRenderer>();
        SameAsSearch<Behaviour>();
    }

    public static TheoryData<string> Steps() => ["disable", "hide parent", "show parent", "destroy", "add", "reload", "kept alive"];

    [Theory]
    [MemberData(nameof(Steps))]
    public void Enabling_hiding_destroying_and_loading_keep_the_registry_equal_to_a_search(string step)
    {
        GameObject parent = null!, lit = null!, kept = null!;
        f.Load("A", _ =>
        {
            parent = new GameObject("Parent");
            lit = parent.CreateChild("Lit");
            lit.AddComponent<Light>();
            lit.AddComponent<MeshRenderer>();
            new GameObject("Other").AddComponent<MeshRenderer>();
            kept = new GameObject("Kept");
            kept.AddComponent<Light>();
        });
        f.Frame();
        Check();
        switch (step)
        {
            case "disable": lit.GetComponent<Light>()!.enabled = false; break;
            case "hide parent": parent.SetActive(false); break;
            // The hidden state gets its own frame and check; otherwise hiding and showing could
            // cancel out before anything was compared.
            case "show parent": parent.SetActive(false); f.Frame(); Check(); parent.SetActive(true); break;
            case "destroy": EngineObject.Destroy(parent); break;
            case "add": parent.AddComponent<Light>(); parent.AddComponent<MeshRenderer>(); break;
            case "reload": f.Load("B", _ => new GameObject("Lone").AddComponent<Light>()); break;
            // Scene B builds nothing, so a light listed afterwards can only come from the kept
            // object.
            case "kept alive": EngineObject.DontDestroyOnLoad(kept); f.Frame(); f.Load("B", _ => { }); break;
        }
        f.Frame();
        Check();
        // The scenes here hold no camera, so this reads First from an empty list, which must not
        // throw.
        Assert.Null(Record.Exception(() => SceneManager.Enabled<Camera>().First));
    }
}
