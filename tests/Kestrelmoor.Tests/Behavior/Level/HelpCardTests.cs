/*
 * Opens the ride with the default keys, then again after rebinding, and compares how the help
 * card's rows end; Register runs before and after because the bindings are static.
 */
using Kestrelmoor.Engine;
using Kestrelmoor.Flow;

namespace Kestrelmoor.Tests.Behavior.Level;

/// <summary>The card before the start names the keys the player has bound, not the factory ones.</summary>
public sealed class HelpCardTests : IDisposable
{
    readonly GameplayFixture g = new();

    public HelpCardTests() => GameBindings.Register();

    public void Dispose()
    {
        GameBindings.Register();
        g.Dispose();
    }

    static string How(int row) => GameplayFixture.Object($"HelpHow{row}").GetComponent<Text>()!.text;

    [Fact]
    public void Rebound_keys_show_on_the_card_and_the_defaults_read_as_on_the_badges()
    {
        g.Open(1);
        Assert.EndsWith("↑ / ↓", How(0));
        Assert.EndsWith("L Shift", How(2));

        InputMap.Bind(InputMap.Find("Throttle")!, [KeyCode.T], []);
        InputMap.Bind(InputMap.Find("Reset")!, [], [PadButton.X]);
        // The second opening builds the card from the new bindings. A pad button alone still reads
        // "unbound".
        g.Open(1);
        Assert.EndsWith("T / ↓", How(0));
        Assert.EndsWith("unbound", How(3));
    }
}
