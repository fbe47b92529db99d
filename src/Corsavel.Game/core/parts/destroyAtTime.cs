/*
 * Schedules its own object's destruction in Awake; changing Seconds afterwards has no effect.
 */
using Corsavel.Engine;

namespace Corsavel.Game;

public sealed class destroyAtTime : Component
{
    public int Seconds = 10;
    public override void Awake() => SceneObject.Destroy(SceneObject, Seconds);
}
