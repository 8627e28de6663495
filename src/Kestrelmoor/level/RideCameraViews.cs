using Kestrelmoor.Engine;
using TorvikScripts;

namespace Kestrelmoor.Level;

/// <summary>
/// The CAM button's own binding: each press moves the ride camera to the next view (close chase,
/// far chase, high). The screen's click handler deliberately does nothing for this button.
/// </summary>
public sealed class RideCameraViews : Behaviour
{
    public readonly record struct View(float distance, float height, float lookAtHeight);

    public static readonly View[] Views =
    [
        new(5.8f, 2.1f, 1.0f),
        new(9.5f, 3.4f, 1.2f),
        new(7.0f, 6.5f, 0.4f),
    ];

    public MotoCamera? rideCamera;
    public int current;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.onClick.AddListener(Next);
    }

    public void Next()
    {
        rideCamera ??= FindObjectOfType<MotoCamera>(includeInactive: true);
        if (rideCamera is null) return;
        current = (current + 1) % Views.Length;
        var v = Views[current];
        rideCamera.distance = v.distance;
        rideCamera.height = v.height;
        rideCamera.lookAtHeight = v.lookAtHeight;
    }
}
