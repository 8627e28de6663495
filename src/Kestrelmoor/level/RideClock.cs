using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Level;

/// <summary>
/// Times a ride from START to the gate that completes the level, offers it to the records and fills
/// the level-complete dialog's time, best and medal.
/// </summary>
public sealed class RideClock : Behaviour
{
    public Text? RideTimeTxt, BestTimeTxt, MedalTxt;
    public GameObject? NewBestBadge;

    /// <summary>Game time at START; negative before it.</summary>
    public float startedAt = -1;
    /// <summary>The finished ride's seconds, once the level is complete.</summary>
    public float? rideTime;
    public bool newBest;
    public Medal medal;

    /// <summary>The level's finished ride (level, seconds, new best); the replay keeper listens.</summary>
    public event Action<int, float, bool>? Finished;

    GamplayUI? ui;

    protected override void Awake()
    {
        ui = GetComponent<GamplayUI>();
        if (ui is null) return;
        ui.RideStarted += OnStarted;
        ui.LevelCompleted += OnCompleted;
    }

    protected override void OnDestroy()
    {
        if (ui is null) return;
        ui.RideStarted -= OnStarted;
        ui.LevelCompleted -= OnCompleted;
    }

    void OnStarted()
    {
        if (startedAt < 0) startedAt = Time.time;
    }

    void OnCompleted(int level)
    {
        if (rideTime is not null || startedAt < 0) return;
        var seconds = RideRecords.Round(Time.time - startedAt);
        rideTime = seconds;
        var medals = CourseSite.LoadOrFallback(level).Medals;
        medal = medals?.For(seconds) ?? Medal.None;
        // Watching a recorded ride neither sets nor beats a record.
        newBest = ui is not { watching: true } && RideRecords.Offer(level, seconds, medals);
        var best = RideRecords.Get(level)?.BestTime ?? seconds;
        if (RideTimeTxt is not null) RideTimeTxt.text = RideRecords.Format(seconds);
        if (BestTimeTxt is not null) BestTimeTxt.text = RideRecords.Format(best);
        if (MedalTxt is not null)
        {
            MedalTxt.text = MedalName(medal);
            MedalTxt.color = MedalColour(medal);
        }
        NewBestBadge?.SetActive(newBest);
        Finished?.Invoke(level, seconds, newBest);
    }

    public static string MedalName(Medal m) => m switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "–",
    };

    public static Color MedalColour(Medal m) => m switch
    {
        Medal.Gold => Color.Bytes(255, 214, 60),
        Medal.Silver => Color.Bytes(210, 218, 230),
        Medal.Bronze => Color.Bytes(214, 140, 80),
        _ => Color.Bytes(150, 160, 175),
    };
}
