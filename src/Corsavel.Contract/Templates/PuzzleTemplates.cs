using Corsavel.Contract.Statements;

namespace Corsavel.Contract.Templates;

/// <summary>Statements of the jigsaw puzzle scene.</summary>
public static class PuzzleTemplates
{
    /// <summary>
    /// Sent by <c>RuntimeGeneration</c> (flag <c>getPuzzleImages</c>) to <c>selectSql.php</c>: the puzzle
    /// pictures' names in the server's order, one record each. A fixed statement.
    /// </summary>
    public static readonly StatementTemplate PuzzleImages = new(
        "RuntimeGeneration.getPuzzleImages",
        Scripts.SelectSql,
        "select url from puzzleImages order by puzzleOrder");
}
