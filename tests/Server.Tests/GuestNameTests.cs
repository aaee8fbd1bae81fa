/*
 * Creates 600 guest accounts at one fixed instant in a single write, then checks that their names
 * are unique and well formed. Each name is stored before the next is requested, so later calls can
 * see it as taken.
 */
using System.Globalization;
using XolServer.Game;
using XolServer.Storage;

namespace Server.Tests;

/// <summary>The names a guest account gets when it asks for none.</summary>
public class GuestNameTests
{
    [Fact]
    public void Guests_made_at_one_instant_get_free_names_of_eight_hex_digits_most_led_by_that_instant()
    {
        using var db = Database.Open(null);
        const long now = 1_766_000_000_000;
        // More than the 256 names one 4 ms step holds.
        var names = db.WriteNow((c, tx) => Enumerable.Range(0, 600).Select(i =>
        {
            var name = NewAccount.GuestName(c, tx, now);
            AccountStore.Create(c, tx, "user-" + i, name, "", now);
            return name;
        }).ToList());

        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(names, n => Assert.Matches("^guest_[0-9a-f]{8}$", n));
        // Here now / 4 is 441,500,000,000, whose low 24 bits give "735f00". Two hex digits remain,
        // hence at most 256 names with this lead.
        var led = "guest_" + (now / 4 & 0xFF_FFFF).ToString("x6", CultureInfo.InvariantCulture);
        Assert.InRange(names.Count(n => n.StartsWith(led, StringComparison.Ordinal)), 200, 256);
    }
}
