#pragma warning disable CS8981 // the scene data names these components in lower case
using System.Globalization;
using Kestrelmoor.Engine;
using Kestrelmoor.Platform;

namespace Kestrelmoor.Level;

/// <summary>The level countdown: shows the seconds left while riding and starts the timed failure at zero.</summary>
public sealed class timer : Behaviour
{
    /// <summary>Countdown length of the current level; 45 until the first level has set it.</summary>
    public static int counter = 45;

    public int counterDown;
    public Text? counterLabel;
    public bool levelFail;
    public GamplayUI? UIController;

    /// <summary>Countdown length in seconds per level (index 0 = level 1).</summary>
    public static readonly int[] Lengths = [120, 120, 150, 135, 140, 145, 150, 180, 180, 190, 200, 190, 200, 200, 200];

    public static int? LengthOf(int level) => level is >= 1 and <= 15 ? Lengths[level - 1] : null;

    protected override void Awake()
    {
        UIController = GetComponent<GamplayUI>();
        levelFail = false;
    }

    protected override void Start() => counterDown = counter;

    protected override void Update()
    {
        var t = (int)Time.timeSinceLevelLoad;
        var left = counter - t;
        counterDown = left < 0 ? 0 : left;
        // A finished level can't run out of time any more.
        var finished = UIController is { levelCompleted: true } or { watching: true };
        if (left <= 0 && !finished)
        {
            levelFail = true;
            KeyTable.MarkLevelFailed();
        }
        if (LengthOf(KeyTable.ChosenLevel) is { } length) counter = length;
        if (counterLabel is not null)
            counterLabel.text = Time.timeScale < 1f ? "" : NumberText.Of(counterDown);
        if (levelFail)
        {
            if (UIController is null) Log.Error("timer: no GamplayUI on this object");
            else StartCoroutine(UIController.LevelFail(2));
            levelFail = false;
        }
    }
}
