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
        UserSettings.Changed += Reapply;
    }

    protected override void OnDestroy() => UserSettings.Changed -= Reapply;

    public void Next()
    {
        current = (current + 1) % Views.Length;
        Reapply();
    }

    /// <summary>The player's camera settings changed (on the pause panel's settings): the view follows at once.</summary>
    void Reapply()
    {
        rideCamera ??= FindObjectOfType<MotoCamera>(includeInactive: true);
        if (rideCamera is not null) Apply(rideCamera, Views[current]);
    }

    /// <summary>Puts a view on the ride camera, scaled by the player's camera distance, with the player's field of view.</summary>
    public static void Apply(MotoCamera camera, View v)
    {
        var scale = UserSettings.Current.CameraDistance;
        camera.distance = v.distance * scale;
        camera.height = v.height * scale;
        camera.lookAtHeight = v.lookAtHeight;
        if (camera.GetComponent<Camera>() is { } lens) lens.fieldOfView = UserSettings.Current.FieldOfView;
    }
}
