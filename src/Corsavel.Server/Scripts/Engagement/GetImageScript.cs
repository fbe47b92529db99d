using Corsavel.Contract;
using Corsavel.Server.Portal.Merchants;
using static Corsavel.Server.Storage.DbTx;
using WireScripts = Corsavel.Contract.Scripts;

namespace Corsavel.Server.Scripts.Engagement;

/// <summary>
/// getImage.php: the game's merchant request form. The record carries the business name, the phone number
/// and the postal code (both scrambled digit by digit) and the player's name; the request joins the portal's
/// merchant requests for an operator to approve. The record's middle text is only a marker and is never run.
/// Every answer but "1" is a message the form shows as it comes.
/// </summary>
internal sealed class GetImageScript : IScript
{
    public const string Unreadable = "That request could not be read. Fill in the form and send it again.";
    public const string AnotherPlayer = "That request is for another pirate.";
    public const string BadName = "Give your business's name, 5 to 200 characters.";
    public const string BadPhone = "Give a phone number of 5 to 20 digits.";
    public const string BadPostalCode = "Give a postal code of 5 to 10 digits.";
    public const string AlreadyMerchant = "You are a merchant already: your business is in the portal.";

    public string Path => WireScripts.GetImage;

    public async Task<ScriptReply> HandleAsync(ScriptRequest request)
    {
        if (!MerchantRequest.TryParse(request.Field(FormFields.Sql), out var ask)) return ScriptReply.Ok(Unreadable);
        if (request.RefuseOtherPlayer(Path, ask.Username, AnotherPlayer) is { } refused) return refused;
        var session = request.Session!;
        var name = ask.ImageSize.Trim();
        if (name.Length is < MerchantRequest.MinFieldLength or > 200 || name.Any(char.IsControl)) return ScriptReply.Ok(BadName);
        var phone = MerchantRequest.Unscramble(ask.PixelDensity);
        if (phone is not { Length: >= MerchantRequest.MinFieldLength and <= 20 }) return ScriptReply.Ok(BadPhone);
        var postal = MerchantRequest.Unscramble(ask.ColorRange);
        if (postal is not { Length: >= MerchantRequest.MinFieldLength and <= 10 }) return ScriptReply.Ok(BadPostalCode);

        var tx = await request.TransactionAsync(write: true).ConfigureAwait(false);
        if ((string?)await tx.ScalarAsync("SELECT `merchantStatus` FROM `users` WHERE `id` = @id", P("id", session.UserId)).ConfigureAwait(false) == "merchant")
            return new ScriptReply(200, AlreadyMerchant, false);
        await MerchantRequests.FileAsync(tx, session.UserId, session.Username, name, "Postal code " + postal, "Phone " + phone + " (asked from the game)",
            request.Services.Time).ConfigureAwait(false);
        return ScriptReply.Ok(Reply.ImageRequestAccepted);
    }
}
