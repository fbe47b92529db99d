/*
 * Hides the object in disableMe on request; null is ignored.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public sealed class disable : Component
{
    public SceneObject? disableMe;
    public void disableThis() => disableMe?.SetActive(false);
}
