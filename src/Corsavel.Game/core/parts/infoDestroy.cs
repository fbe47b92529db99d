using Corsavel.Engine;
using Corsavel.Engine.Platform;

namespace Corsavel.Game;

/// <summary>A tip that can be dismissed for good: its key is its own object's name.</summary>
public sealed class infoDestroy : Component
{
    public override void Awake()
    {
        if (PreferenceStore.Current.getString(SceneObject.Name, "errortip") == "off") SceneObject.Destroy(SceneObject);
    }

    public void turnOff()
    {
        PreferenceStore.Current.setString(SceneObject.Name, "off");
        SceneObject.Destroy(SceneObject);
    }
}
