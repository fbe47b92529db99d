using System.Text;

namespace Corsavel.Contract;

/// <summary>
/// The plain-text reply layout: records separated by '|', fields by '^', no separator after the last one,
/// a single value bare, and a fixed text for "no result".
/// </summary>
public static class Reply
{
    public const char RecordSeparator = '|';
    public const char FieldSeparator = '^';

    /// <summary>The answer of the select family when a statement yields no row or fails.</summary>
    public const string NoResult = "error after sql select php";

    public const string UserCreated = "user created";
    public const string LoginValidated = "login validated";

    /// <summary>The answer of the logout scripts once the session (or every session of the player) has ended.</summary>
    public const string LoggedOut = "logged out";
    public const string NoSpoofing = "no spoofing";
    public const string CodeRedeemed = "code redeemed";

    /// <summary>The answer of a coupon code check while the player has tried too many wrong codes.</summary>
    public const string TooManyCodes = "Too many codes tried. Wait a few minutes, then try again.";

    /// <summary>The answer of <c>getImage.php</c> for an accepted merchant request.</summary>
    public const string ImageRequestAccepted = "1";

    public const string WagerAccepted = "Wager Accepted";
    public const string HuntNotFound = "Hunt Not Found";

    /// <summary>
    /// What the clue record carries in place of a hint the player has not bought: the client shows the hint
    /// as locked, buys it, and asks for the clue record again.
    /// </summary>
    public const string LockedHint = "<locked>";

    /// <summary>True when the whole reply is the no-result text (exact, case-sensitive).</summary>
    public static bool IsNoResult(string? reply) => string.Equals(reply, NoResult, StringComparison.Ordinal);

    /// <summary>The records of a reply. An empty or null text is one empty record.</summary>
    public static string[] Records(string? reply) => (reply ?? "").Split(RecordSeparator);

    /// <summary>The fields of one record. An empty or null text is one empty field.</summary>
    public static string[] Fields(string? record) => (record ?? "").Split(FieldSeparator);

    /// <summary>The records of a reply, each split into its fields.</summary>
    public static string[][] Table(string? reply) => Array.ConvertAll(Records(reply), Fields);

    /// <summary>The field at <paramref name="index"/>, when there is one.</summary>
    public static bool TryGet(IReadOnlyList<string> fields, int index, out string value)
    {
        if (index >= 0 && index < fields.Count)
        {
            value = fields[index];
            return true;
        }
        value = "";
        return false;
    }

    /// <summary>The field at <paramref name="index"/> read as an integer, when it is there and is one.</summary>
    public static bool TryGetInt(IReadOnlyList<string> fields, int index, out long value)
    {
        value = 0;
        return TryGet(fields, index, out var text) && WireNumber.TryParseLong(text, out value);
    }

    /// <summary>The field at <paramref name="index"/> read as a floating-point number, when it is there and is one.</summary>
    public static bool TryGetFloat(IReadOnlyList<string> fields, int index, out double value)
    {
        value = 0;
        return TryGet(fields, index, out var text) && WireNumber.TryParseFloat(text, out value);
    }

    /// <summary>
    /// A field value made safe to place in a reply: the separators are not escaped on the wire, so a '|' or
    /// '^' inside a value would shift every later field. They are replaced by their full-width look-alikes.
    /// </summary>
    public static string CleanField(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return "";
        }
        if (value.IndexOf(RecordSeparator) < 0 && value.IndexOf(FieldSeparator) < 0)
        {
            return value;
        }
        return value.Replace(RecordSeparator, '\uFF5C').Replace(FieldSeparator, '\uFF3E');
    }

    /// <summary>One record: the cleaned fields joined by '^'.</summary>
    public static string FormatRecord(IEnumerable<string?> fields) =>
        string.Join(FieldSeparator, fields.Select(CleanField));

    /// <summary>
    /// A whole reply: one record per row, joined by '|'. No rows at all gives <see cref="NoResult"/>; one row
    /// of one field gives the bare value.
    /// </summary>
    public static string FormatRows(IEnumerable<IEnumerable<string?>> rows)
    {
        var sb = new StringBuilder();
        var any = false;
        foreach (var row in rows)
        {
            if (any)
            {
                sb.Append(RecordSeparator);
            }
            sb.Append(FormatRecord(row));
            any = true;
        }
        return any ? sb.ToString() : NoResult;
    }
}
