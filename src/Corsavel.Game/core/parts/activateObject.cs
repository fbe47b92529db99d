/*
 * Shows the assigned object when activate is called; without one, nothing happens.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public sealed class activateObject : Component
{
    public SceneObject? activateThisObject;
    public void activate() => activateThisObject?.SetActive(true);
}
