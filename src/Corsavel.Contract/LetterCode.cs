namespace Corsavel.Contract;

/// <summary>
/// The letter code table with which the server sends every live-event clue text, and its two directions.
/// Each lower-case letter and the space has its own code of '0' and '1' digits; every other character travels
/// as itself. Client and server both use this one table.
/// </summary>
public static class LetterCode
{
    /// <summary>The 27 entries in table order: 'a' to 'z', then the space.</summary>
    public static IReadOnlyList<KeyValuePair<char, string>> Table { get; } =
    [
        new('a', "1110100000011000110010010001100000100111001010110011011111111001"),
        new('b', "010011000100011010101111111100111111100010100100110011001011000100110010011101010110110101"),
        new('c', "11010011000101110110100001001000110100111000010011001001101010100011"),
        new('d', "110000010001011000110100010110000100110100011101110100101101111011010010100001001"),
        new('e', "00000100000101100001010110100011101000110011000000111110011001110010"),
        new('f', "111111011111111100001110100111011101100011111111000100100011101101010110011111"),
        new('g', "01011100100000000011100111101100011010011010011011011110010001001"),
        new('h', "0111011001001000010010001011000000011101110100000111000010001100100001110"),
        new('i', "00000000000111010101001001001111010001010100100011111100110001110000100111010010"),
        new('j', "100001010011100011000100100100011011001111000011001101111011101101010110"),
        new('k', "111111110010011100011101010000001101000001011111110110110011001101111100"),
        new('l', "0000110100100111101011000111101011101110001101001101001000100000011010010100010"),
        new('m', "01000000110101000001110010100010000001001101100110100111100101110100011"),
        new('n', "10011110000010000011001101101100100111000011011101101100011100011110"),
        new('o', "01010110101111111111101010110010000110110100101011111111110011111111111000"),
        new('p', "000000110101010011100010011111011110010111101011111011010101100011010001110101"),
        new('q', "111101000101100110100100011001111110111101110110110001100110111011110100011110111001010110"),
        new('r', "110101110010001111111010110101111101110101100101000101001101101010011"),
        new('s', "110011011111101100001101110110000010011110010110111011100110101011010100101010"),
        new('t', "000000101100010001001000100110000111100011111000011011100"),
        new('u', "00011100001110000010100111100010010011000000001111101101000110"),
        new('v', "10000001000111110111001011101110110001011111010110100000010010010110010"),
        new('w', "10010011011010101101101100010000011111001011001011000011101011"),
        new('x', "111100001110010000001010010100000010100010010101011110101011000001010101110100010110"),
        new('y', "111100110011100110000111100000001100110000010110101010010100101011010000100010010010100110"),
        new('z', "1010111010000100100111010111001000010101011011001010111110100010001110000"),
        new(' ', "11001000010011101001010111110100001111001101001111100101001110100001111101101101"),
    ];

    /// <summary>
    /// The longest run of '0' and '1' characters a text may hold to be sent: a longer run could be read back
    /// as a code. Shorter runs are safe because they never touch a code (see <see cref="Scramble"/>).
    /// </summary>
    public const int MaxDigitRun = 40;

    /// <summary>
    /// Whether a text comes back unchanged from <see cref="Scramble"/> and <see cref="Unscramble"/>: it holds no
    /// run of more than <see cref="MaxDigitRun"/> '0' or '1' characters.
    /// </summary>
    public static bool CanSend(string text)
    {
        var run = 0;
        foreach (var c in text)
        {
            run = c is '0' or '1' ? run + 1 : 0;
            if (run > MaxDigitRun) return false;
        }
        return true;
    }

    /// <summary>
    /// Codes every lower-case letter and space. A raw '0' or '1' in the text would run into the digits of a
    /// neighbouring code and be read back as part of it, so a letter or space right beside such a digit is
    /// sent as itself (it reads back unchanged, as every character without a code does).
    /// </summary>
    public static string Scramble(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length * 80);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            var besideDigit = (i > 0 && text[i - 1] is '0' or '1') || (i + 1 < text.Length && text[i + 1] is '0' or '1');
            if (!besideDigit && CodeOf(c) is { } code) sb.Append(code);
            else sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>Turns a reply back into plain text: every code, in table order, becomes its character.</summary>
    public static string Unscramble(string text)
    {
        foreach (var (c, code) in Table)
        {
            if (text.Contains(code, StringComparison.Ordinal)) text = text.Replace(code, c.ToString(), StringComparison.Ordinal);
        }
        return text;
    }

    private static string? CodeOf(char c) =>
        c is >= 'a' and <= 'z' ? Table[c - 'a'].Value : c == ' ' ? Table[26].Value : null;
}
