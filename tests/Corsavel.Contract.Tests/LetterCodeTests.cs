/*
 * Checks the code that turns lower-case letters and spaces into long strings of 0 and 1 and back
 * again. One test examines the table itself, since decoding by replacement works only if no code
 * can turn up in the wrong place. The others send fixed and random texts through Scramble and
 * Unscramble, and pin which characters stay uncoded and which texts CanSend refuses.
 */
using CsCheck;
using Corsavel.Contract;

namespace Corsavel.Contract.Tests;

public sealed class LetterCodeTests
{
    [Fact]
    public void The_table_has_27_distinct_codes_that_never_appear_across_the_joins_of_others()
    {
        var codes = LetterCode.Table.Select(e => e.Value).ToList();
        Assert.Equal("abcdefghijklmnopqrstuvwxyz ", string.Concat(LetterCode.Table.Select(e => e.Key)));
        Assert.Equal(27, codes.Distinct().Count());
        Assert.All(codes, c => Assert.InRange(c.Length, 57, 90));
        Assert.All(codes, c => Assert.True(c.All(d => d is '0' or '1')));
        // Unscrambling replaces codes one after another over the whole text: a code found inside another code,
        // or straddling the seam of two or three neighbours, would be read in the wrong place.
        foreach (var x in codes)
        foreach (var y in codes)
        foreach (var z in codes.Append(""))
        {
            // An empty z covers the plain pairs, so one loop tests both two and three neighbours.
            var text = x + y + z;
            int[] seams = [0, x.Length, x.Length + y.Length, text.Length];
            foreach (var c in codes)
            {
                // The search resumes one character after each hit, so overlapping hits are seen
                // too. A hit may start only where one of the joined codes starts.
                for (var at = text.IndexOf(c, StringComparison.Ordinal); at >= 0; at = text.IndexOf(c, at + 1, StringComparison.Ordinal))
                    Assert.Contains(at, seams);
            }
        }
    }

    [Theory]
    [InlineData("the horde is here")]
    [InlineData("At noon the clocktower strikes 12 times. On the 12th stroke!")]
    [InlineData("a 10 dabloon voucher, 101 ways, 0")]
    [InlineData("Code: QUAYGOLD|second record")]
    [InlineData("")]
    public void Clue_texts_come_back_as_they_were_sent(string text) =>
        Assert.Equal(text, LetterCode.Unscramble(LetterCode.Scramble(text)));

    /// <summary>
    /// The alphabet mixes coded letters, raw digits, capitals and punctuation, and CanSend filters
    /// out texts for which no round trip is promised.
    /// </summary>
    [Fact]
    public void Any_sendable_text_round_trips() =>
        Gen.String[Gen.Char["ab yz01019AZ.,'|^é"], 0, 60].Where(LetterCode.CanSend)
            .Sample(t => LetterCode.Unscramble(LetterCode.Scramble(t)) == t);

    [Fact]
    public void Characters_between_codes_pass_through_and_only_letters_and_spaces_are_coded()
    {
        // Single throws unless exactly one table entry has the key, so a missing or doubled letter
        // fails here as well.
        string C(char c) => LetterCode.Table.Single(e => e.Key == c).Value;
        Assert.Equal("hi, Jo!", LetterCode.Unscramble(C('h') + C('i') + "," + C(' ') + "J" + C('o') + "!"));
        var scrambled = LetterCode.Scramble("Ahoy 7");
        Assert.Equal("A" + C('h') + C('o') + C('y') + C(' ') + "7", scrambled);
        // A letter beside a raw 0 or 1 travels as itself, so that no code touches those digits.
        Assert.EndsWith(C('r') + " 10", LetterCode.Scramble("Pier 10"));
    }

    /// <summary>
    /// The limit lies between 40 and 41 equal digits, which is below the 57 that the table test
    /// sets as the shortest code length.
    /// </summary>
    [Theory]
    [InlineData(40, true)]
    [InlineData(41, false)]
    public void Long_runs_of_zeros_and_ones_cannot_be_sent(int run, bool sendable) =>
        Assert.Equal(sendable, LetterCode.CanSend("x" + new string('1', run) + "y"));
}
