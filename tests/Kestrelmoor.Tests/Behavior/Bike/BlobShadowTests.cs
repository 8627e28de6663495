/*
 * Follows one ridden bike through three quality settings in turn: the starting one, Low and Medium
 * again. The BlobShadow component reacts while frames run, so each change is followed by a short
 * ride before the patch is checked.
 */
using System.Numerics;
using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Tests.Behavior.Bike;

/// <summary>Without a shadow map (the low preset) a soft patch lies on the ground under the bike; with one, there is none.</summary>
public sealed class BlobShadowTests : IDisposable
{
    /// <summary>
    /// The quality preset is shared by the whole process, so it is put back even when an assertion
    /// fails.
    /// </summary>
    public void Dispose() => QualitySettings.Apply(QualityPreset.Medium);

    [Fact]
    public void The_patch_lies_on_the_ground_under_the_bike_only_while_no_shadow_map_is_drawn()
    {
        using var ride = new RideHarness();
        ride.Run(0.5f);
        var blob = ride.Moto.GetComponent<BlobShadow>()!;
        Assert.Null(blob.Patch);

        QualitySettings.Apply(QualityPreset.Low);
        ride.Throttle(1);
        ride.Run(1f);
        var patch = blob.Patch;
        Assert.NotNull(patch);
        Assert.True(patch!.activeSelf);
        var bike = ride.Moto.transform.position;
        var at = patch.transform.position;
        Assert.True(Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(bike.X, bike.Z)) < 1.0f, $"patch at {at}, bike at {bike}");
        Assert.True(at.Y < bike.Y && bike.Y - at.Y < 1.5f, $"patch at {at}, bike at {bike}");
        // The ray starts 1 m above the patch and looks 3 m down. The patch should float 0.12 m
        // over the hit, so above ground at 0 it may lie between 0.07 and 0.17.
        Assert.True(Physics.Raycast(at + Vector3.UnitY, -Vector3.UnitY, out var ground, 3f) && MathF.Abs(ground.point.Y + 0.12f - at.Y) < 0.05f,
            $"patch at {at} is not on the ground");

        QualitySettings.Apply(QualityPreset.Medium);
        ride.Run(0.1f);
        // The patch object is kept and switched off, not destroyed.
        Assert.False(patch.activeSelf);
    }
}
