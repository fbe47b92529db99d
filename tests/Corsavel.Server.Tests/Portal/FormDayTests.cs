using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests.Portal;

public sealed class FormDayTests
{
    /// <summary>Only a real day in the date field's own form is taken; the portal stores what comes back.</summary>
    [Theory]
    [InlineData("2026-03-01", "2026-03-01")]
    [InlineData("2028-02-29", "2028-02-29")]
    [InlineData("2026-02-29", null)]
    [InlineData("2026-3-1", null)]
    [InlineData("01/03/2026", null)]
    [InlineData("2026-03-01 00:00:00", null)]
    [InlineData(" 2026-03-01", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_form_day_is_read_only_in_its_own_form(string? typed, string? day) => Assert.Equal(day, Clock.ParseDay(typed));
}
