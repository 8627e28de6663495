using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Regression.Level;

/// <summary>A pass through a pick point counts at any speed, however far one physics step carries the bike.</summary>
public sealed class GateAtSpeedTests : IDisposable
{
    readonly EngineFixture f = new();
    readonly Transform gate;
    readonly GameObject bike;

    public GateAtSpeedTests()
    {
        GameplayFixture.OpenWithRealBike(f, 1, bike: 4); // the fastest bike
        var ui = EngineObject.FindObjectOfType<GamplayUI>()!;
        ui.myClick(ui.StartButton!);
        f.Frames(30);
        var lc = EngineObject.FindObjectOfType<levelcontroller>()!;
        gate = lc.Course(1)!.GetComponentsInChildren<pickpoint>(true)[1].transform;
        bike = lc.MOJODABIKE!;
    }

    public void Dispose() => f.Dispose();

    void Put(float along, float speed)
    {
        bike.transform.SetPositionAndRotation(gate.position + gate.forward * along + new Vector3(0, 0.2f, 0), gate.rotation);
        foreach (var rb in bike.GetComponentsInChildren<Rigidbody>(true))
        {
            rb.velocity = gate.forward * speed;
            rb.angularVelocity = Vector3.Zero;
        }
    }

    [Theory]
    [InlineData(15f)]
    [InlineData(34f)]   // the fastest bike's top speed: 0.7 m a step
    [InlineData(150f)]  // 3 m a step, further than the gate volume and the bike together are deep
    public void Riding_through_a_gate_collects_it_once(float speed)
    {
        var before = GamplayUI.Pickpointnumber;
        Put(-2.5f, speed);
        f.Frames(25);
        Assert.Equal(before + 1, GamplayUI.Pickpointnumber);
        Assert.False(gate.gameObject.activeSelf);
        Assert.Same(gate, levelcontroller.lastCheckPoint);
    }

    [Fact]
    public void A_bike_put_back_across_a_gate_does_not_collect_it()
    {
        var before = GamplayUI.Pickpointnumber;
        Put(20f, 0);
        f.Frames(5);
        Put(-20f, 0);
        f.Frames(5);
        Assert.Equal(before, GamplayUI.Pickpointnumber);
        Assert.True(gate.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(-1f, 1f, 0f, true)]
    [InlineData(1f, -1f, 0f, true)]   // backwards through it still counts, as the volume does
    [InlineData(-1f, -0.2f, 0f, false)]
    [InlineData(-1f, 1f, 40f, false)] // beside the gate
    public void The_path_check_counts_only_a_segment_through_the_opening(float fromZ, float toZ, float side, bool crossed)
    {
        var p = gate.GetComponent<pickpoint>()!;
        var at = gate.position + gate.right * side + new Vector3(0, 1, 0);
        Assert.Equal(crossed, p.Crossed(at + gate.forward * fromZ, at + gate.forward * toZ, 10));
    }
}
