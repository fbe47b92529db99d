namespace Corsavel.Contract;

/// <summary>
/// What a new password must be, at sign-up and on the reset page: long enough, and not one of the passwords
/// that are tried first when someone guesses. The client checks it to answer at once; the server decides.
/// </summary>
public static class PasswordRules
{
    public const int MinLength = 8;

    public static readonly string TooShort = $"A password needs at least {MinLength} characters";
    public const string TooCommon = "That password is one of the first a thief would try; please choose another";

    // The most used passwords of at least eight characters, and some of this game's own world; compared
    // without regard to case.
    private static readonly HashSet<string> Common = new(StringComparer.OrdinalIgnoreCase)
    {
        "password", "password1", "password12", "password123", "password!", "passw0rd", "p@ssw0rd", "p@ssword",
        "12345678", "123456789", "1234567890", "0123456789", "87654321", "11111111", "00000000", "12341234",
        "11223344", "qwertyui", "qwertyuiop", "qwerty123", "qwerty12", "1q2w3e4r", "1q2w3e4r5t", "1qaz2wsx",
        "asdfghjk", "asdfasdf", "zxcvbnm1", "abcd1234", "abc12345", "aaaaaaaa", "iloveyou", "iloveyou1",
        "sunshine", "princess", "football", "baseball", "superman", "starwars", "whatever", "trustno1",
        "welcome1", "letmein1", "monkey12", "dragon12", "master12", "computer", "internet", "changeme",
        "treasure", "treasure1", "pirate123", "piratepirate", "blackbeard", "jollyroger", "corsavel", "corsavel1",
    };

    /// <summary>Why a new password cannot be used, or null when it can.</summary>
    public static string? Check(string password)
    {
        // Counted in characters as a player sees them, not in UTF-16 units.
        if (password.EnumerateRunes().Count() < MinLength) return TooShort;
        if (Common.Contains(password)) return TooCommon;
        return null;
    }
}
