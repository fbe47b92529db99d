/*
 * Feeds settings to Program.LoadOptions as a dictionary and checks the problems it reports or the
 * options it returns. No server is started. One test gives a single bad value at a time and
 * compares the exact message; the other mixes several bad values, then loads good ones.
 */
namespace Corsavel.Server.Tests.Operations;

/// <summary>Every bad setting is named with what it must be, all of them at once, before anything starts.</summary>
public sealed class SettingsTests
{
    public static readonly TheoryData<string, string, string> BadValues = new()
    {
        { "Urls", "ftp://x", "Urls: \"ftp://x\" is not an http:// or https:// address" },
        { "Database", "postgres:x", "Database: the database setting must be sqlite:PATH or mysql:CONNECTION-STRING" },
        { "SeedDemo", "yes", "SeedDemo: \"yes\" is not true or false" },
        { "Pbkdf2Iterations", "many", "Pbkdf2Iterations: \"many\" is not a whole number from 1 to 2147483647" },
        { "MaxConnectionsPerAddress", "-1", "MaxConnectionsPerAddress: \"-1\" is not a whole number from 0 to 2147483647" },
        { "Smtp:Port", "99999", "Smtp:Port: \"99999\" is not a whole number from 1 to 65535" },
        { "DemoLatitude", "91", "DemoLatitude: \"91\" is not a number from -90 to 90" },
        { "TrustedProxies", "127.0.0.1;nginx", "TrustedProxies: \"nginx\" is not an IP address" },
        { "MetricsAllowedFrom", "prometheus", "MetricsAllowedFrom: \"prometheus\" is not an IP address" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_value_is_refused_with_its_name_and_what_it_must_be(string key, string value, string problem)
    {
        var ex = Assert.Throws<SettingsException>(() => Program.LoadOptions(new(StringComparer.OrdinalIgnoreCase) { [key] = value }));
        // Compares the whole list, so a second problem reported for the same value would fail too.
        Assert.Equal([problem], ex.Problems);
    }

    [Fact]
    public void All_bad_values_are_named_together_and_good_ones_are_taken()
    {
        // Port 0 is below the lowest allowed, 1, so both entries are bad and a loader that stopped
        // at the first would report only one.
        var ex = Assert.Throws<SettingsException>(() => Program.LoadOptions(new(StringComparer.OrdinalIgnoreCase) { ["SeedDemo"] = "yes", ["Smtp:Port"] = "0" }));
        Assert.Equal(2, ex.Problems.Count);
        // The list is split at the semicolon and the space after it is trimmed. "*" is taken
        // although it is no IP address, and 0 is a valid rate.
        var o = Program.LoadOptions(new(StringComparer.OrdinalIgnoreCase) { ["TrustedProxies"] = "127.0.0.1; ::1", ["MetricsAllowedFrom"] = "*", ["RequestsPerSecondPerAddress"] = "0" });
        Assert.Equal(["127.0.0.1", "::1"], o.TrustedProxies);
        Assert.Equal(["*"], o.MetricsAllowedFrom);
        Assert.Equal(0, o.RequestsPerSecondPerAddress);
    }
}
