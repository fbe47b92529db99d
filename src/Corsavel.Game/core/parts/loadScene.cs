/*
 * Loads a scene by its number through the runtime's scene manager.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public sealed class loadScene : Component
{
    public void LoadLevel(int levelId) => Runtime.SceneManager.LoadScene(levelId);
}
