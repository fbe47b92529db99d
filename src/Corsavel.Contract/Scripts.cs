namespace Corsavel.Contract;

/// <summary>Which configured base address a script is posted to.</summary>
public enum ServerBase
{
    /// <summary>The game server (<c>serverBase</c>).</summary>
    Game,

    /// <summary>The account address (<c>accountServerBase</c>); the same server, used by the two account scripts.</summary>
    Account,
}

/// <summary>What the single payload field of a script carries.</summary>
public enum PayloadKind
{
    /// <summary>One SQL statement composed from a <see cref="Statements.StatementTemplate"/>.</summary>
    Statement,

    /// <summary>A short list of joined values that the script splits itself (see <see cref="Payloads"/>).</summary>
    ParameterList,

    /// <summary>A single plain value (a username, a number, an address).</summary>
    PlainValue,

    /// <summary>Several form fields (the account scripts).</summary>
    Form,
}

/// <summary>The names of the form fields the client posts.</summary>
public static class FormFields
{
    public const string Sql = "sql";
    public const string Username = "username";
    public const string Password = "password";
    public const string Email = "email";
    public const string Info = "info";
    public const string Id = "id";
}

/// <summary>One row of the script table: where a script lives, what it is sent and how its answer is read.</summary>
/// <param name="Path">The path relative to its base address, e.g. "giftCardHunt/redeemACode.php".</param>
/// <param name="Base">The base address it is posted to.</param>
/// <param name="Fields">The form fields in the order they are posted.</param>
/// <param name="Payload">What the (first) field carries.</param>
/// <param name="ComparesNoResult">Whether callers compare the whole reply with <see cref="Reply.NoResult"/>.</param>
/// <param name="SuccessText">The fixed text answered on success, when the script has one.</param>
public sealed record ScriptInfo(
    string Path,
    ServerBase Base,
    IReadOnlyList<string> Fields,
    PayloadKind Payload,
    bool ComparesNoResult,
    string? SuccessText = null);

/// <summary>Every script the client posts to.</summary>
public static class Scripts
{
    public const string SelectSql = "selectSql.php";
    public const string ExecuteSql = "executeSql.php";
    public const string GetStats = "getStats.php";
    public const string FindLocalHunts = "findLocalHunts.php";
    public const string GetHuntInfo = "getHuntInfo.php";
    public const string GetClueInfo = "getClueInfo.php";
    public const string AddUser = "addUser.php";
    public const string LoginUser = "loginUser.php";
    public const string PasswordResetSendLink = "passwordReset/sendLink.php";
    public const string SpoofCheck = "spoofCheck.php";
    public const string CalculateScore = "calculateScore.php";
    public const string GetCompletedHuntsNumber = "getCompletedHuntsNumber.php";
    public const string GetLiveEventClues = "getLiveEventClues.php";
    public const string SelectSqlHorde = "selectSqlHorde.php";
    public const string SelectSqlGiftCardHunt = "giftCardHunt/selectSqlGiftCardHunt.php";
    public const string RedeemACode = "giftCardHunt/redeemACode.php";
    public const string GetImage = "getImage.php";
    public const string FriendlyWager = "friendlyWager.php";
    public const string AcceptWager = "acceptWager.php";
    public const string ParticipantSelectSql = "participantSelectSql.php";
    public const string SelectSqlWagerCheck = "selectSqlWagerCheck.php";
    public const string LogoutUser = "logoutUser.php";
    public const string LogoutEverywhere = "logoutEverywhere.php";

    /// <summary>The folder below the game server that <c>redeemCode</c> prefixes to its script names.</summary>
    public const string GiftCardHuntFolder = "giftCardHunt/";

    private static readonly string[] SqlOnly = [FormFields.Sql];

    /// <summary>The whole table, in a fixed order.</summary>
    public static IReadOnlyList<ScriptInfo> All { get; } =
    [
        new(SelectSql, ServerBase.Game, SqlOnly, PayloadKind.Statement, true),
        new(ExecuteSql, ServerBase.Game, SqlOnly, PayloadKind.Statement, true),
        new(GetStats, ServerBase.Game, [FormFields.Username], PayloadKind.PlainValue, false),
        new(FindLocalHunts, ServerBase.Game, [FormFields.Info], PayloadKind.ParameterList, false, Reply.HuntNotFound),
        new(GetHuntInfo, ServerBase.Game, [FormFields.Id], PayloadKind.PlainValue, false),
        new(GetClueInfo, ServerBase.Game, [FormFields.Id], PayloadKind.PlainValue, false),
        new(AddUser, ServerBase.Account, [FormFields.Username, FormFields.Password, FormFields.Email], PayloadKind.Form, false, Reply.UserCreated),
        new(LoginUser, ServerBase.Account, [FormFields.Username, FormFields.Password], PayloadKind.Form, false, Reply.LoginValidated),
        new(PasswordResetSendLink, ServerBase.Game, [FormFields.Email], PayloadKind.PlainValue, false),
        new(SpoofCheck, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, false, Reply.NoSpoofing),
        new(CalculateScore, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, false),
        new(GetCompletedHuntsNumber, ServerBase.Game, SqlOnly, PayloadKind.PlainValue, false),
        new(GetLiveEventClues, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, true),
        new(SelectSqlHorde, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, true),
        new(SelectSqlGiftCardHunt, ServerBase.Game, SqlOnly, PayloadKind.PlainValue, true),
        new(RedeemACode, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, false, Reply.CodeRedeemed),
        new(GetImage, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, false, Reply.ImageRequestAccepted),
        new(FriendlyWager, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, true),
        new(AcceptWager, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, false, Reply.WagerAccepted),
        new(ParticipantSelectSql, ServerBase.Game, SqlOnly, PayloadKind.ParameterList, true),
        new(SelectSqlWagerCheck, ServerBase.Game, SqlOnly, PayloadKind.Statement, true),
        new(LogoutUser, ServerBase.Account, [FormFields.Username], PayloadKind.PlainValue, false, Reply.LoggedOut),
        new(LogoutEverywhere, ServerBase.Account, [FormFields.Username], PayloadKind.PlainValue, false, Reply.LoggedOut),
    ];

    /// <summary>The table row of a script path, or null for a path that is not a script.</summary>
    public static ScriptInfo? Find(string path)
    {
        foreach (var s in All)
        {
            if (string.Equals(s.Path, path, StringComparison.Ordinal))
            {
                return s;
            }
        }
        return null;
    }
}
