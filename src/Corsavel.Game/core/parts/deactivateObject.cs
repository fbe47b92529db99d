/*
 * Hides the assigned object when deactivate is called; without one, nothing happens.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public sealed class deactivateObject : Component
{
    public SceneObject? deactivateThisObject;
    public void deactivate() => deactivateThisObject?.SetActive(false);
}
