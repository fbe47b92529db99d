/*
 * Posts merchant request records to a real server and reads back what reaches the waiting
 * requests. Ask builds and sends a record for the signed-in player, or for someone else when a
 * test forges one, and Requests lists what a given player has waiting. Each test has its own
 * server and folder, started before it and removed after it. Field refusals arrive with status 200
 * and a message, so those tests compare the text as well as the status.
 */
using System.Net;
using Corsavel.Contract;
using Contract = Corsavel.Contract;
using Corsavel.Server.Hosting;
using Corsavel.Server.Scripts.Engagement;
using Corsavel.Server.Storage;

namespace Corsavel.Server.Tests.Engagement;

/// <summary>The game's merchant request form: read back from its scrambled record into the portal's requests, or refused with a message.</summary>
public sealed class MerchantRequestTests : IAsyncLifetime
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corsavel-server-tests", Guid.NewGuid().ToString("N"));
    private RunningServer _server = null!;

    public async ValueTask InitializeAsync() => _server = await CorsavelServerHost.StartAsync(ServerFixture.TestOptions(_dir, null));

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Phone and postal code are scrambled before they go into the record, while the name goes in
    /// as it is. The client must have signed up first, since its user name fills the record unless
    /// another is given.
    /// </summary>
    private static Task<(HttpStatusCode Status, string Text)> Ask(Client c, string name, string phone, string postal, string? who = null) =>
        c.PostAsync(Contract.Scripts.GetImage, (FormFields.Sql,
            new MerchantRequest(name, MerchantRequest.Scramble(phone), MerchantRequest.Scramble(postal), who ?? c.Username!).Compose()));

    /// <summary>
    /// Requests are stored by user id, so the join finds them by name. Only those with status
    /// 'waiting' are returned.
    /// </summary>
    private Task<object?[][]> Requests(string user) => _server.Services.Database.InTransactionAsync(false, async tx =>
        (await tx.QueryAsync("SELECT r.`businessName`, r.`address`, r.`note` FROM `merchantRequests` r JOIN `users` u ON u.`id` = r.`userId` " +
            "WHERE u.`username` = @u AND r.`status` = 'waiting'", DbTx.P("u", user))).ToArray());

    [Fact]
    public async Task A_request_lands_with_the_operators_readable_and_a_second_one_replaces_it()
    {
        using var c = new Client(_server);
        var me = await c.SignUpAsync();
        Assert.Equal((HttpStatusCode.OK, "1"), await Ask(c, "Salty's Chandlery", "0412345678", "90210"));
        // The name holds a pipe and markup, and both must come back unchanged.
        Assert.Equal((HttpStatusCode.OK, "1"), await Ask(c, "Pots | Pans <b>Ltd</b>", "5550199", "12345"));
        // Single proves the replacement: two requests were accepted, yet one row is waiting, and
        // it holds the second one's values.
        var row = Assert.Single(await Requests(me));
        Assert.Equal(["Pots | Pans <b>Ltd</b>", "Postal code 12345", "Phone 5550199 (asked from the game)"], row.Select(v => (string)v!));
    }

    /// <summary>
    /// Each row breaks one field: a name of four characters, a phone number of four digits, and
    /// postal codes of four and eleven digits. The test above shows that seven and five digits
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("Tiny", "5550199", "12345", GetImageScript.BadName)]
    [InlineData("Salty's", "5550", "12345", GetImageScript.BadPhone)]
    [InlineData("Salty's", "5550199", "1234", GetImageScript.BadPostalCode)]
    [InlineData("Salty's", "5550199", "12345678901", GetImageScript.BadPostalCode)]
    public async Task Short_or_long_fields_are_refused_with_the_reason_and_nothing_is_filed(string name, string phone, string postal, string message)
    {
        using var c = new Client(_server);
        var me = await c.SignUpAsync();
        Assert.Equal((HttpStatusCode.OK, message), await Ask(c, name, phone, postal));
        Assert.Empty(await Requests(me));
    }

    [Fact]
    public async Task Forged_records_are_refused()
    {
        using var c = new Client(_server);
        var me = await c.SignUpAsync();
        using var other = new Client(_server);
        var victim = await other.SignUpAsync();
        // The session belongs to one player and the record names the other, so the answer is a 403
        // rather than a message with status 200.
        Assert.Equal((HttpStatusCode.Forbidden, GetImageScript.AnotherPlayer), await Ask(c, "Salty's", "5550199", "12345", victim));
        // Letters where the digits go are not a number, and a record without its marker is not a request.
        Assert.Equal(GetImageScript.BadPhone, (await c.PostAsync(Contract.Scripts.GetImage, (FormFields.Sql,
            new MerchantRequest("Salty's", "55501x9", "73905", me).Compose()))).Text);
        Assert.Equal(GetImageScript.Unreadable, (await c.PostAsync(Contract.Scripts.GetImage, (FormFields.Sql, "Salty's|1|2|" + me))).Text);
        // Both players are checked, because a forged record could have been filed under either
        // name.
        Assert.Empty(await Requests(me));
        Assert.Empty(await Requests(victim));
    }
}
