/*
 * Builds a board from a list of templates and hands it to the GameController. OnEnable starts the
 * entry at activePuzzle and then disables this component, while SwitchPuzzle can also be called
 * directly with another index. The GameController is switched off during the exchange and on again
 * at the end.
 */
using System.Numerics;
using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Offers several prepared boards; a control switches the game controller to one of them.</summary>
public sealed class ChoosePuzzleFromList : Component
{
    /// <summary>One prepared board and its optional background, each built fresh from its template.</summary>
    public sealed class Puzzles
    {
        public Template? puzzle;
        public Template? background;
    }

    public GameController? gameController;
    public int activePuzzle;
    public Vector3 puzzlePosition;
    public List<Puzzles> puzzles = new();

    public override void OnEnable()
    {
        if (gameController is null)
        {
            Log.Warning("There's no <i>GameController</i> assigned to <b>ChoosePuzzle</b> component");
            gameController = GetComponent<GameController>();
        }
        SwitchPuzzle(activePuzzle);
        Enabled = false;
    }

    public void SwitchPuzzle(int index)
    {
        var gc = gameController;
        if (gc is null) return;
        // Checked before anything is touched, so a bad index leaves the current board running;
        // with three entries, 0 to 2 pass.
        if (index < 0 || index >= puzzles.Count || puzzles[index].puzzle is null)
        {
            Log.Warning("Saved puzzle number is out of <i>Puzzles list</i> in <b>ChoosePuzzle</b> component");
            return;
        }
        // Disabling runs the controller's OnDisable, which saves the old board, so this must come
        // before gc.puzzle is replaced.
        gc.Enabled = false;
        gc.background?.SceneObject.SetActive(false);
        gc.puzzle?.SceneObject.SetActive(false);
        activePuzzle = index;
        var entry = puzzles[index];
        var board = entry.puzzle!.Instantiate();
        board.Transform.Position = puzzlePosition;
        board.Transform.LocalRotation = Quaternion.Identity;
        var controller = board.GetComponent<PuzzleController>() ?? board.AddComponent<PuzzleController>();
        // Pieces must exist before the controller is enabled, because its OnEnable loads saved
        // progress ahead of StartPuzzle.
        if (controller.pieces.Length == 0) controller.Prepare();
        gc.puzzle = controller;
        SpriteRenderer? bg = null;
        if (entry.background is not null)
        {
            var bgObject = entry.background.Instantiate();
            bgObject.Transform.Position = Vector3.Zero;
            bg = bgObject.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
            gc.background = bg;
        }
        // gc.puzzle already holds this board, so the call does not start it; StartPuzzle runs from
        // OnEnable once the controller is enabled.
        gc.SwitchPuzzle(controller, bg);
        gc.Enabled = true;
    }
}
