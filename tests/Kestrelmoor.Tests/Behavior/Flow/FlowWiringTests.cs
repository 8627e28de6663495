/*
 * Checks that components attached through FlowWiring receive the references and starting state
 * they need. Each test builds plain objects, mostly with UIFactory, hands them to one wiring
 * helper and inspects the component that results. The rewarded offer is also played through to its
 * scene change, because its overlay and buttons only prove themselves in use.
 */
using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Flow;

public class FlowWiringTests
{
    [Fact]
    public void A_wired_banner_slot_hides_its_loader_at_creation()
    {
        using var f = new EngineFixture();
        f.Empty();
        var canvas = UIFactory.Canvas("Canvas");
        var slot = UIFactory.Panel(canvas, "Banner1", UIFactory.Bottom, Vector2.Zero, new Vector2(728, 90), Color.gray).rectTransform;
        var loader = UIFactory.Group(canvas, "AdLoader", UIFactory.Center, Vector2.Zero, new Vector2(100, 100));
        var b = FlowWiring.BannerSlot(new GameObject("bannerConroller"), slot, loader);
        Assert.Same(slot, b.Banner1);
        // No frame has run since the wiring call, so the loader must have been hidden during the
        // call itself.
        Assert.False(loader.activeSelf);
    }

    [Fact]
    public void Wired_gameplay_sounds_carry_every_clip_and_find_the_music()
    {
        using var f = new EngineFixture();
        f.Load("Gameplay", _ =>
        {
            // The music object is created before the sounds object, so it already exists when
            // GameSounds looks for it.
            FlowWiring.GameplayMusic(new GameObject("GameplayMusic"));
            FlowWiring.Sounds(new GameObject("gameSounds"));
        });
        var g = EngineObject.FindObjectOfType<GameSounds>()!;
        Assert.All(new[] { g.aud_CheckPoint, g.aud_blip, g.aud_gamefinish, g.aud_crash, g.aud_youaredead, g.aud_continue, g.aud_congratulations }, Assert.NotNull);
        Assert.NotNull(g.music);
        // The test creates the object without a tag, so finding it by "gamesounds" shows that the
        // wiring set the tag.
        Assert.Same(GameObject.FindWithTag("gamesounds"), g.gameObject);
    }

    [Fact]
    public void A_wired_rewarded_offer_goes_through_its_loading_overlay_when_done()
    {
        // With a fill of "never" no advert can be watched, so the offer has to reach its "Done"
        // state without one.
        using var s = new ServiceFixture(c => c.StandIns.AdFill = "never");
        s.F.Load("Bike Selection", _ => { });
        // An empty target scene is enough, but it must be registered for the load at the end to
        // find it.
        SceneManager.Register("LevelSelection", _ => { });
        s.SettledManager();
        var canvas = UIFactory.Canvas("Canvas");
        var loading = UIFactory.Group(canvas, "loading", UIFactory.Center, Vector2.Zero, new Vector2(10, 10));
        loading.SetActive(false);
        var panel = UIFactory.Group(canvas, "rewardedInfoDial", UIFactory.Center, Vector2.Zero, new Vector2(600, 400));
        panel.SetActive(false);
        var close = UIFactory.Button(panel, "BtnClose", "Close", UIFactory.Bottom, Vector2.Zero, new Vector2(200, 60));
        var video = UIFactory.Button(panel, "BtnVideo", "Watch", UIFactory.Bottom, Vector2.Zero, new Vector2(200, 60));
        // The panel is inactive at this point, so the close button's label is found only because
        // includeInactive is true.
        var p = FlowWiring.RewardedOffer(panel, close, video,
            UIFactory.Label(panel, "text", "", UIFactory.Top, Vector2.Zero, new Vector2(500, 40)),
            UIFactory.Label(panel, "infotext", "", UIFactory.Top, Vector2.Zero, new Vector2(500, 40)),
            close.GetComponentInChildren<Text>(includeInactive: true)!,
            UIFactory.Group(panel, "animator", UIFactory.Center, Vector2.Zero, new Vector2(10, 10)),
            loading: loading);
        // The panel is shown only after wiring, so code that runs on enabling it sees all its
        // references.
        panel.SetActive(true);
        video.onClick.Invoke();
        s.F.Run(0.5f);
        Assert.Equal("Done", p.closeButton!.text);
        close.onClick.Invoke();
        // The overlay is checked before the next frame, because that frame already replaces the
        // scene.
        Assert.True(loading.activeSelf);
        s.F.Frame();
        Assert.Equal("LevelSelection", SceneManager.GetActiveScene().name);
    }
}
