namespace TorvikScripts;

/// <summary>
/// The level a bike rides in, as its rider status sees it: pick points and "fail" volumes are reported
/// here. The gameplay screen is the level; the practice ground has none.
/// </summary>
public interface IRideLevel
{
    /// <summary>A pick point was collected.</summary>
    void LevelUP();

    /// <summary>The bike rode into a "fail" volume.</summary>
    void LevelFail();
}
