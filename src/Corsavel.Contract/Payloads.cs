namespace Corsavel.Contract;

/// <summary>
/// The parameter lists that some scripts take in place of SQL: short lists of values joined by a separator.
/// Each record composes its text for the client and parses it for the server; a parse never throws.
/// Usernames never contain the separators (the account scripts refuse such names).
/// </summary>
public static class Payloads
{
    internal static bool SplitExactly(string? text, char separator, int count, out string[] parts)
    {
        parts = (text ?? "").Split(separator);
        return text is not null && parts.Length == count;
    }

    internal static bool Id(string text, out long value)
    {
        value = 0;
        foreach (var c in text.StartsWith('-') ? text[1..] : text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return text.Length > 0 && WireNumber.TryParseLong(text, out value);
    }
}

/// <summary>
/// The <c>info</c> field of <c>findLocalHunts.php</c>: hunt type, longitude, latitude and username joined by ','.
/// The type may itself be "byNumber^N" or "byCity^NAME". Coordinates are written with up to seven significant digits.
/// </summary>
public sealed record FindLocalHuntsInfo(string HuntType, double Longitude, double Latitude, string Username)
{
    public string Compose() =>
        HuntType + "," + WireNumber.FormatSignificant(Longitude, 7) + "," + WireNumber.FormatSignificant(Latitude, 7) + "," + Username;

    /// <summary>
    /// Reads the four values. A comma inside the type (a city name) is kept: the coordinates are the first
    /// two consecutive numeric pieces after it.
    /// </summary>
    public static bool TryParse(string? text, out FindLocalHuntsInfo value)
    {
        value = new("", 0, 0, "");
        var parts = (text ?? "").Split(',');
        for (var i = 1; i + 2 < parts.Length; i++)
        {
            if (IsCoordinate(parts[i], out var lon) && IsCoordinate(parts[i + 1], out var lat))
            {
                value = new(string.Join(',', parts[..i]), lon, lat, string.Join(',', parts[(i + 2)..]));
                return true;
            }
        }
        return false;
    }

    private static bool IsCoordinate(string text, out double value) =>
        WireNumber.TryParseFloat(text, out value) && text.Length > 0 && text.Trim() == text;
}

/// <summary>The payload of <c>spoofCheck.php</c>: username, current clue id and previous clue id joined by '|'.</summary>
public sealed record SpoofCheckRequest(string Username, long ClueId, long PreviousClueId)
{
    public string Compose() => Username + "|" + WireNumber.Format(ClueId) + "|" + WireNumber.Format(PreviousClueId);

    public static bool TryParse(string? text, out SpoofCheckRequest value)
    {
        value = new("", 0, 0);
        if (!Payloads.SplitExactly(text, '|', 3, out var p) || !Payloads.Id(p[1], out var a) || !Payloads.Id(p[2], out var b))
        {
            return false;
        }
        value = new(p[0], a, b);
        return true;
    }
}

/// <summary>The payload of <c>calculateScore.php</c>: username and hunt number joined by '|'.</summary>
public sealed record CalculateScoreRequest(string Username, long HuntNumber)
{
    public string Compose() => Username + "|" + WireNumber.Format(HuntNumber);

    public static bool TryParse(string? text, out CalculateScoreRequest value)
    {
        value = new("", 0);
        if (!Payloads.SplitExactly(text, '|', 2, out var p) || !Payloads.Id(p[1], out var h))
        {
            return false;
        }
        value = new(p[0], h);
        return true;
    }
}

/// <summary>
/// A list selector and a username joined by '^': "normal^NAME" and "special^NAME" for
/// <c>getLiveEventClues.php</c>, "multi^NAME" and "single^NAME" for <c>selectSqlHorde.php</c>.
/// </summary>
public sealed record ClueListRequest(string Kind, string Username)
{
    public const string Normal = "normal";
    public const string Special = "special";
    public const string Multi = "multi";
    public const string Single = "single";

    public string Compose() => Kind + "^" + Username;

    /// <summary>Reads "KIND^NAME" where KIND is one of <paramref name="allowedKinds"/>.</summary>
    public static bool TryParse(string? text, out ClueListRequest value, params string[] allowedKinds)
    {
        value = new("", "");
        var at = text?.IndexOf('^') ?? -1;
        if (at < 0)
        {
            return false;
        }
        var kind = text![..at];
        if (!allowedKinds.Contains(kind, StringComparer.Ordinal))
        {
            return false;
        }
        value = new(kind, text[(at + 1)..]);
        return true;
    }

    /// <summary>Reads the payload of <c>getLiveEventClues.php</c> ("normal" or "special").</summary>
    public static bool TryParseLiveEvent(string? text, out ClueListRequest value) => TryParse(text, out value, Normal, Special);

    /// <summary>Reads the payload of <c>selectSqlHorde.php</c> ("multi" or "single").</summary>
    public static bool TryParseHorde(string? text, out ClueListRequest value) => TryParse(text, out value, Multi, Single);
}

/// <summary>The payload of <c>giftCardHunt/redeemACode.php</c>: username and the code as typed, joined by '^'.</summary>
public sealed record RedeemCodeRequest(string Username, string Code)
{
    public string Compose() => Username + "^" + Code;

    /// <summary>The username is the text before the first '^'; the code is all the rest.</summary>
    public static bool TryParse(string? text, out RedeemCodeRequest value)
    {
        value = new("", "");
        var at = text?.IndexOf('^') ?? -1;
        if (at < 0)
        {
            return false;
        }
        value = new(text![..at], text[(at + 1)..]);
        return true;
    }
}

/// <summary>
/// The wager creation record of <c>friendlyWager.php</c>: seven fields joined by '*': username, the deadline
/// label's text, the invite list (user names joined by '^'), the hunt number, and the dabloons, bounty and gems
/// inputs as typed (possibly empty).
/// </summary>
public sealed record WagerCreationRequest(
    string Username, string Deadline, string InviteList, string HuntNumber, string Dabloons, string Bounty, string Gems)
{
    public string Compose() => string.Join('*', Username, Deadline, InviteList, HuntNumber, Dabloons, Bounty, Gems);

    /// <summary>The invitees' names; none for an empty list.</summary>
    public IReadOnlyList<string> Invitees => InviteList.Length == 0 ? [] : InviteList.Split('^');

    public static bool TryParse(string? text, out WagerCreationRequest value)
    {
        value = new("", "", "", "", "", "", "");
        if (!Payloads.SplitExactly(text, '*', 7, out var p))
        {
            return false;
        }
        value = new(p[0], p[1], p[2], p[3], p[4], p[5], p[6]);
        return true;
    }
}

/// <summary>The answer record of <c>acceptWager.php</c>: username and wager number joined by '|'.</summary>
public sealed record AcceptWagerRequest(string Username, long WagerNumber)
{
    public string Compose() => Username + "|" + WireNumber.Format(WagerNumber);

    public static bool TryParse(string? text, out AcceptWagerRequest value)
    {
        value = new("", 0);
        if (!Payloads.SplitExactly(text, '|', 2, out var p) || !Payloads.Id(p[1], out var w))
        {
            return false;
        }
        value = new(p[0], w);
        return true;
    }
}

/// <summary>The participant query record of <c>participantSelectSql.php</c>: hunt number and wager number joined by '|'.</summary>
public sealed record ParticipantQuery(long HuntNumber, long WagerNumber)
{
    public string Compose() => WireNumber.Format(HuntNumber) + "|" + WireNumber.Format(WagerNumber);

    public static bool TryParse(string? text, out ParticipantQuery value)
    {
        value = new(0, 0);
        if (!Payloads.SplitExactly(text, '|', 2, out var p) || !Payloads.Id(p[0], out var h) || !Payloads.Id(p[1], out var w))
        {
            return false;
        }
        value = new(h, w);
        return true;
    }
}

/// <summary>
/// The merchant request record of <c>getImage.php</c>: the business name, the scrambled phone number and
/// postal code joined by '|', a fixed middle text, then the username. The wire keeps the form's own field
/// names (image size, pixel density, colour range) for the three values.
/// </summary>
public sealed record MerchantRequest(string ImageSize, string PixelDensity, string ColorRange, string Username)
{
    /// <summary>The fixed text between the three form values and the username; it is data, never run.</summary>
    public const string FixedMiddle = "|insert into images (x,y,z,u) VALUES ('**' , '^^' , '~~' , '##' );|";

    /// <summary>Where each digit goes when a number field is scrambled; the server reads it back with the inverse.</summary>
    public const string DigitImage = "7390581624";

    /// <summary>The fewest characters each of the three fields must hold.</summary>
    public const int MinFieldLength = 5;

    public string Compose() => ImageSize + "|" + PixelDensity + "|" + ColorRange + FixedMiddle + Username;

    /// <summary>
    /// Reads the record back. The two number fields never hold '|', so a business name that does is split
    /// from the right and kept whole.
    /// </summary>
    public static bool TryParse(string? text, out MerchantRequest value)
    {
        value = new("", "", "", "");
        var at = text?.LastIndexOf(FixedMiddle, StringComparison.Ordinal) ?? -1;
        if (at < 0) return false;
        var head = text![..at];
        var second = head.LastIndexOf('|');
        var first = second > 0 ? head.LastIndexOf('|', second - 1) : -1;
        if (first < 0) return false;
        value = new(head[..first], head[(first + 1)..second], head[(second + 1)..], text[(at + FixedMiddle.Length)..]);
        return true;
    }

    /// <summary>
    /// A number field as it travels: each digit replaced by its image, any other character by the character
    /// written just before it ('0' at the start), so the text keeps its length.
    /// </summary>
    public static string Scramble(string text)
    {
        var chars = new char[text.Length];
        var last = '0';
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsAsciiDigit(text[i])) last = DigitImage[text[i] - '0'];
            chars[i] = last;
        }
        return new string(chars);
    }

    /// <summary>The digits of a scrambled field, or null when it holds anything but digits.</summary>
    public static string? Unscramble(string text)
    {
        var chars = new char[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            var at = DigitImage.IndexOf(text[i], StringComparison.Ordinal);
            if (at < 0) return null;
            chars[i] = (char)('0' + at);
        }
        return new string(chars);
    }
}
