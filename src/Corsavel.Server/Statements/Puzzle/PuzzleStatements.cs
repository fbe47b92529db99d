using Corsavel.Contract.Statements;
using Corsavel.Contract.Templates;
using Corsavel.Server.Scripts;

namespace Corsavel.Server.Statements.Puzzle;

/// <summary>The puzzle pictures in their order; public, so the list shows (all locked) before sign-in.</summary>
internal sealed class PuzzleImagesHandler : StatementHandler
{
    public override StatementTemplate Template => PuzzleTemplates.PuzzleImages;

    public override bool AllowsAnonymous => true;

    public override Task<ScriptReply> RunAsync(StatementContext c) =>
        c.SelectAsync("SELECT `url` FROM `puzzleImages` ORDER BY `puzzleOrder`, `id`");
}
