using System.Numerics;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Menus;

/// <summary>
/// Keeps the free-coins card balanced as the offer changes: the reward picture fills the middle unless the
/// waiting dots are there, and once the video button has gone the close button moves to the middle.
/// </summary>
public sealed class OfferCardLayout : Behaviour
{
    public GameObject? video, close, reward, waiting;
    public float closeBesideVideo = 165;

    protected override void LateUpdate()
    {
        if (reward is not null && waiting is not null) reward.SetActive(!waiting.activeSelf);
        if (close?.GetComponent<RectTransform>() is not { } rt || video is null) return;
        var x = video.activeSelf ? closeBesideVideo : 0;
        if (rt.anchoredPosition.X != x) rt.anchoredPosition = new Vector2(x, rt.anchoredPosition.Y);
    }
}
