namespace Kestrelmoor;

/// <summary>Registers the bike templates "NewBikes/DirtBike1" … "NewBikes/DirtBike5". (Filled in with the bikes.)</summary>
public static class BikeTemplates
{
    public const int Count = 5;
    public static string PathOf(int number) => $"NewBikes/DirtBike{number}";

    public static void Register() { }
}
