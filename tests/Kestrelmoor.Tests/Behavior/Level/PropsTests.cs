/*
 * Checks the moving and decorative parts of the courses: ground textures, animated traps, the
 * spike pad, barrels, the bumper, fireworks and an object pinned in place. Most tests open a level
 * that contains the part, find it under that level's course object and trigger it by calling its
 * own method, such as Hit or Spring, instead of riding into it. The results are read from shared
 * places: the crash count on KitRiderCrash, the fixture's log, the root objects of the scene and
 * the UI panels. Two tests need no level and build their object in an empty scene.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Level;

public sealed class PropsTests
{
    [Theory]
    [InlineData(1, "DirtTrack", "YellowGrass")]
    [InlineData(2, "PavedRoad", "GreenGrass")]
    public void Environment_DressesTheSharedRoadAndGroundMaterials(int scene, string road, string ground)
    {
        using var g = new GameplayFixture();
        g.Open(3, scene);
        var env = EngineObject.FindObjectOfType<Kestrelmoor.Level.Environment>()!;
        Assert.Equal(road, env.RoadMaterial!.mainTexture!.name);
        Assert.Equal(ground, env.Ground!.mainTexture!.name);
        var course = g.Controller.Level3!;
        // The course must use the very same material object, since a copy would not show the
        // texture that the environment sets on it.
        Assert.Same(env.RoadMaterial, course.transform.Find("Road")!.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(env.Ground, course.transform.Find("Ground")!.GetComponent<MeshRenderer>()!.sharedMaterial);
    }

    [Fact]
    public void Environment_LeavesTheTexturesForAnotherScene()
    {
        using var f = new EngineFixture();
        f.Empty();
        // Scene 0 is not the scene this component dresses, so the concrete texture has to survive.
        Prefs.SetInt("Scene", 0);
        var road = new Material("road", Color.white, GroundTextures.Concrete);
        var go = new GameObject("Env");
        // The object stays inactive while its fields are filled in, so the component does not
        // start up with them still empty.
        go.SetActive(false);
        var env = go.AddComponent<Kestrelmoor.Level.Environment>();
        env.RoadMaterial = road;
        env.texOffRoad = GroundTextures.DirtTrack;
        go.SetActive(true);
        // Had the component acted, texOffRoad would have put DirtTrack here.
        Assert.Same(GroundTextures.Concrete, road.mainTexture);
    }

    [Fact]
    public void Traps_PlayTheirClipsInALoop()
    {
        using var g = new GameplayFixture();
        g.Open(5);
        g.F.Frames(2);
        var course = g.Controller.Level5!;
        // Single also asserts that the course holds exactly one of these traps.
        var arm = course.GetComponentsInChildren<DT_01>().Single().GetComponent<Engine.Animation>()!;
        Assert.True(arm.IsPlaying("arm"));
        Assert.Equal(WrapMode.Loop, arm.wrapMode);
        var stakes = course.GetComponentsInChildren<DT_02>().Select(d => d.GetComponent<Engine.Animation>()!).ToArray();
        // The two stake traps play different clips, so their order among the course's children
        // matters here.
        Assert.True(stakes[0].IsPlaying("stake1a"));
        Assert.True(stakes[1].IsPlaying("stake1b"));
        var windmill = course.GetComponentsInChildren<DT_03>().Single().GetComponent<Engine.Animation>()!;
        var before = windmill.transform.localRotation;
        g.F.Run(10f); // slow motion before the start
        Assert.True(windmill.isPlaying);
        Assert.NotEqual(before, windmill.transform.localRotation);
    }

    [Fact]
    public void SpikePad_FiresTheSpikesOnEveryEntry()
    {
        using var g = new GameplayFixture();
        g.Open(8);
        g.F.Frames(2);
        var pad = g.Controller.Level8!.GetComponentsInChildren<DT_06>().Single();
        var spikes = GameObject.FindWithTag("spikes")!.GetComponent<Engine.Animation>()!;
        // The pad must have ended up with the object that carries the "spikes" tag.
        Assert.Same(spikes.gameObject, pad.thespikes);
        // Idle before the trigger, so the clip seen afterwards can only come from Spring.
        Assert.False(spikes.isPlaying);
        pad.Spring();
        Assert.True(spikes.IsPlaying("spikes"));
    }

    [Fact]
    public void Barrel_CrashesOnlyOnTheBikeTag_AndTwoBarrelsFailTheLevelOnce()
    {
        using var g = new GameplayFixture();
        g.Open(7);
        GameplayFixture.Click("StartButton");
        var barrels = g.Controller.Level7!.GetComponentsInChildren<metalBarrelmove>();
        Assert.Equal(2, barrels.Length);
        var kit = EngineObject.FindObjectOfType<KitRiderCrash>()!;
        // This object does not carry the bike's tag, and its name alone must not set off a barrel.
        var wheel = new GameObject("front wheel");
        barrels[0].Hit(wheel);
        Assert.Equal(0, kit.crashCount);
        barrels[0].Hit(g.Bike);
        barrels[1].Hit(g.Bike);
        // Each barrel counts its own crash and leaves its own explosion, although the level is
        // failed by then.
        Assert.Equal(2, kit.crashCount);
        Assert.True(g.Status.dislodged);
        Assert.Equal(2, SceneManager.GetActiveScene().GetRootGameObjects().Count(o => o.name == "Explosion"));
        // The failure panel comes with a delay; after 2.2 s it is up and time runs at a tenth of
        // normal speed.
        g.F.Run(2.2f);
        Assert.True(GameplayFixture.Shown("LevelFailedPanel"));
        Assert.Equal(0.1f, Time.timeScale);
        Assert.True(g.UI.levelfailflag);
    }

    [Theory]
    [InlineData("rear_wheel_mesh", 1)]
    [InlineData("FrontWheel", 1)]   // the bikes' own wheel objects
    [InlineData("RearWheel", 1)]
    [InlineData("Rock", 0)]
    public void Bumper_CrashesOnTheBikeTagOrAWheelName_AndLogsIt(string name, int crashes)
    {
        using var g = new GameplayFixture();
        g.Open(10);
        var bumper = g.Controller.Level10!.GetComponentsInChildren<BikeDetection>().Single();
        var kit = EngineObject.FindObjectOfType<KitRiderCrash>()!;
        // A new object has no tag, so the name alone decides here, and the logged line ends in
        // "Untagged".
        bumper.Hit(new GameObject(name));
        Assert.Equal(crashes, kit.crashCount);
        // The text is matched exactly, double space included, and the "Rock" row expects no such
        // line at all.
        Assert.Equal(crashes, g.Logged.Count(l => l == "Bike Crashed withBumper  Untagged"));
    }

    [Fact]
    public void The_barrels_explosion_copy_plays_its_sparks_and_removes_itself_without_errors()
    {
        using var g = new GameplayFixture();
        g.Open(7);
        GameplayFixture.Click("StartButton");
        var barrel = g.Controller.Level7!.GetComponentsInChildren<metalBarrelmove>()[0];
        barrel.Hit(g.Bike);
        // A few frames let the particle system emit before the sparks are counted.
        g.F.Frames(3);
        var sparks = SceneManager.GetActiveScene().GetRootGameObjects().Where(o => o.name == "Explosion")
            .Sum(o => o.GetComponent<ParticleSystem>()?.particleCount ?? 0);
        Assert.True(sparks >= 30, $"{sparks} sparks");
        // The copy has to be gone after two more seconds, or explosions would pile up at the scene
        // root.
        g.F.Run(2f);
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), o => o.name == "Explosion");
        Assert.DoesNotContain(g.Logged, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Fireworks_StartEveryBurst_AtTheCompletion()
    {
        using var g = new GameplayFixture();
        g.Open(1);
        GameplayFixture.Click("StartButton");
        // Level 1 completes at exactly four gates, so this call finishes the level and sets off
        // the fireworks.
        g.Collect(4);
        var fc = GameObject.FindWithTag("firecracker")!.GetComponent<Firecrackers>()!;
        Assert.Same(fc, g.UI.FireCracker);
        Assert.All(fc.firework, f => Assert.True(f.isPlaying));
    }

    [Fact]
    public void TransformIssue_PinsItsObjectEveryFrame()
    {
        using var f = new EngineFixture();
        f.Empty();
        var go = new GameObject("Pinned");
        go.AddComponent<TransformIssue>();
        f.Frame();
        // Moved away on purpose: the component has to put the object back within the next frame,
        // not just once at its start.
        go.transform.position = Vector3.Zero;
        f.Frame();
        Assert.Equal(new Vector3(271, -13, 180), go.transform.position);
    }
}
