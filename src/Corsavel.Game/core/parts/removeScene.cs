/*
 * Unloads the "youtube" scene, but only while the scene manager has it registered.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public sealed class removeScene : Component
{
    public void removeTheScene()
    {
        if (Runtime.SceneManager.IsRegistered("youtube")) Runtime.SceneManager.UnloadScene("youtube");
    }
}
