/*
 * Flips its object's own active flag, whatever its parents' state.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public sealed class toggleVisScript : Component
{
    public void toggleVis() => SceneObject.SetActive(!SceneObject.ActiveSelf);
}
