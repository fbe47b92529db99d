using Corsavel.Engine;

namespace Corsavel.Game;

/// <summary>Empties a list container of everything but its spawner (found by its name).</summary>
public sealed class clearStage : Component
{
    public SceneObject? parent;
    public string spawnerName = "spawner";

    /// <summary>Raised after the container is emptied.</summary>
    public event Action? Cleared;

    public void clearStageGo()
    {
        if (parent is null) return;
        foreach (var child in parent.Children.ToList())
            if (child.Name != spawnerName) spawnHunts.gone(child);
        Cleared?.Invoke();
    }
}
