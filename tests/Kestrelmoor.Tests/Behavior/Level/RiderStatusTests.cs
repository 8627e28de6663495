/*
 * Follows the rider through crash, respawn and checkpoint on the real bike. RealBike prepares the
 * scene: it registers the bike templates before opening the level, presses start and runs a second
 * so that the controller is on. The tests then report impacts with Hit or hold a key, and step
 * time in amounts chosen to fall just before or after each expected change.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The rider status on the real bike 1 in the gameplay scene.</summary>
public sealed class RiderStatusTests
{
    static GameplayFixture RealBike(int level = 1)
    {
        var g = new GameplayFixture(withBike: false);
        BikeTemplates.Register();
        g.Open(level);
        GameplayFixture.Click("StartButton");
        g.F.FrameDt = 1f / 50f;
        g.F.Run(1f); // the stand sequence has lifted the bike and switched the controller on
        return g;
    }

    [Fact]
    public void ACrash_SwitchesTheControllerOffAfterAQuarterSecond_AndBackAQuarterSecondAfterTheRespawn()
    {
        using var g = RealBike();
        var moto = g.Bike.GetComponent<MotoController>()!;
        var rb = g.Bike.GetComponent<Rigidbody>()!;
        Assert.True(moto.enabled);
        g.Hit(g.Status.impactThreshold + 5);
        // The times add up from the crash: still on at 0.2 s, off at 0.3 s, rider back at 2.05 s,
        // controller on again by 2.35 s.
        g.F.Run(0.2f);
        Assert.True(moto.enabled);
        g.F.Run(0.1f);
        Assert.False(moto.enabled);
        // While the controller is off, the centre of mass sits at the collider's centre; the
        // respawn restores the controller's own offset.
        Assert.Equal(g.Bike.GetComponent<BoxCollider>()!.center, rb.centerOfMass);
        g.F.Run(1.75f); // two seconds after the crash: back on
        Assert.False(g.Status.dislodged);
        Assert.Equal(moto.centerOfMassOffset, rb.centerOfMass);
        Assert.False(moto.enabled);
        g.F.Run(0.3f);
        Assert.True(moto.enabled);
    }

    [Fact]
    public void TwoHardContactsHalfASecondApart_RespawnOnceTwoSecondsAfterTheFirst()
    {
        using var g = RealBike();
        var gate = g.Gates()[0];
        g.Enter(gate);
        g.Hit(30);
        g.F.Run(0.5f);
        g.Hit(30);
        // This is 2.06 s after the first hit but only 1.56 s after the second, so a respawn timed
        // from the second would fail here.
        g.F.Run(1.56f);
        Assert.False(g.Status.dislodged);
        var there = g.Bike.transform.position;
        Assert.True(Vector3.Distance(gate.transform.position, there) < 0.5f);
        // Reaches 2.66 s, past the 2.5 s at which the second hit's own respawn falls due.
        g.F.Run(0.6f); // the second sequence finds the rider back on and does nothing
        Assert.False(g.Status.dislodged);
    }

    [Fact]
    public void HoldingR_PutsTheBikeAtTheCheckpointEveryFrame()
    {
        using var g = RealBike();
        var gate = g.Gates()[1];
        // Set directly, so the second gate becomes the checkpoint without riding to it.
        levelcontroller.lastCheckPoint = gate.transform;
        Input.SetKey(KeyCode.R, true);
        g.F.Frame(); // the reset waits one frame
        for (var i = 0; i < 10; i++)
        {
            g.F.Frame();
            Assert.True(Vector3.Distance(gate.transform.position, g.Bike.transform.position) < 0.6f);
        }
        Input.SetKey(KeyCode.R, false);
    }

    [Fact]
    public void TheSpawnedBike_CarriesTheRiderStatus_AndCollectsAGateItRidesThrough()
    {
        using var g = RealBike();
        Assert.NotNull(g.Status.motoController);
        // The autopilot does the riding, so the gate is taken by real contact and not by a helper
        // call.
        Autopilot.Engage(true);
        g.F.Run(8f);
        Assert.True(GamplayUI.Pickpointnumber >= 1);
        Assert.Same(g.Gates()[0].transform, levelcontroller.lastCheckPoint);
        Assert.False(g.Gates()[0].activeSelf);
    }
}
