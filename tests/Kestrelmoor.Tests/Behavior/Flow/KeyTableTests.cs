/*
 * Pins each KeyTable property to its key text in Prefs, so that saved data stays readable. One
 * table-driven test covers defaults and both directions of access, and two theories cover the
 * rules for the chosen level and for unlocking the next one. Prefs is the independent side of each
 * check: values are written through one and read through the other.
 */
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Flow;

/// <summary>The key table keeps the stored format: each property is its key's text, default and integer value.</summary>
public sealed class KeyTableTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each row gets its own
    /// fixture.
    /// </summary>
    readonly EngineFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The delegates let one loop drive all the properties; "Music" is the one entry whose default
    /// is 1.
    /// </summary>
    static readonly (string Key, int Default, Func<int> Get, Action<int> Set)[] Keys =
    [
        ("consent", 0, () => KeyTable.Consent, v => KeyTable.Consent = v),
        ("StartUp", 0, () => KeyTable.StartUp, v => KeyTable.StartUp = v),
        ("LevelId", 0, () => KeyTable.LevelId, v => KeyTable.LevelId = v),
        ("LevelNumber", 0, () => KeyTable.LevelNumber, v => KeyTable.LevelNumber = v),
        ("Scene", 0, () => KeyTable.Scene, v => KeyTable.Scene = v),
        ("CurrentBike", 0, () => KeyTable.CurrentBike, v => KeyTable.CurrentBike = v),
        ("TotalCoins", 0, () => KeyTable.TotalCoins, v => KeyTable.TotalCoins = v),
        ("DriverFame", 0, () => KeyTable.DriverFame, v => KeyTable.DriverFame = v),
        ("Music", 1, () => KeyTable.Music, v => KeyTable.Music = v),
        ("ControlType", 0, () => KeyTable.ControlType, v => KeyTable.ControlType = v),
        ("loadingFlag", 0, () => KeyTable.LoadingFlag, v => KeyTable.LoadingFlag = v),
    ];

    [Fact]
    public void EveryKey_ReadsItsDefault_WhenAbsent_AndStoresUnderItsOwnText()
    {
        // Read while nothing is stored: the grid sees level 1 although LevelId itself defaults to
        // 0.
        Assert.Equal(1, KeyTable.LevelIdForGrid);
        foreach (var (key, fallback, get, set) in Keys)
        {
            // The key must still be absent here, which also catches an earlier property in the
            // table that wrote under this key.
            Assert.False(Prefs.HasKey(key), key);
            Assert.Equal(fallback, get());
            set(7);
            // Setter and getter are each checked against Prefs, since a property using the same
            // wrong key for both would pass a plain round trip.
            Assert.Equal(7, Prefs.GetInt(key));
            Prefs.SetInt(key, 3);
            Assert.Equal(3, get());
        }
        KeyTable.MarkGoingHome();
        KeyTable.MarkLevelFailed();
        KeyTable.MarkLevelFlag(7);
        KeyTable.SetBike("Bike2 (Transform)", 1);
        Assert.Equal([1, 1, 1, 1], new[] { "GoingHome", "LevelFailed", "Level7", "Bike2 (Transform)" }.Select(k => Prefs.GetInt(k)));
    }

    /// <summary>
    /// Levels 1 to 15 are accepted, as the edge rows 15 and 16 show; anything outside falls back to
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(15, 15)]
    [InlineData(16, 1)]
    [InlineData(-2, 1)]
    public void ChosenLevel_IsTheStoredLevel_OrLevel1_WhenTheStoreHoldsNoLevel(int stored, int chosen)
    {
        Prefs.SetInt("LevelNumber", stored);
        Assert.Equal(chosen, KeyTable.ChosenLevel);
        // The fallback applies to reading only, so the out-of-range value stays in the store.
        Assert.Equal(stored, KeyTable.LevelNumber);
    }

    /// <summary>
    /// The unlock moves by one step: level 7 with 5 unlocked gives 6, not 8, and replaying level 3
    /// leaves 5.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 5)]
    [InlineData(5, 5, 6)]
    [InlineData(7, 5, 6)]
    public void RaiseLevelId_UnlocksTheNext_OnlyFromTheHighestUnlockedLevel(int level, int id, int after)
    {
        Prefs.SetInt("LevelNumber", level);
        Prefs.SetInt("LevelId", id);
        KeyTable.RaiseLevelId();
        Assert.Equal(after, Prefs.GetInt("LevelId"));
    }
}
