using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>On the main scene: the opening story is shown on a device where nobody has signed in yet.</summary>
public sealed class openingVideo : Component
{
    /// <summary>The story's panel.</summary>
    public SceneObject? addSceneObject;

    public override void Start()
    {
        // Once a run: a player who just logged out (the main scene built again) is not told the tale twice.
        if (Runtime.Services.Get<toldThisRun>() is not null) return;
        told(Runtime);
        if (PreferenceStore.Current.getString(corePrefs.Username, "noUsername") == "noUsername") addSceneObject?.SetActive(true);
    }

    /// <summary>Counts the tale as told in this run (hosts that start straight at the sign-up form say so).</summary>
    public static void told(Runtime runtime) => runtime.Services.Add(new toldThisRun());

    private sealed class toldThisRun;
}

/// <summary>
/// The tutorial overlay, stepped through by taps: each step hides and shows its texts and highlight frames;
/// the dim behind it lightens after the first tap so that the game shows through.
/// </summary>
public sealed class tutorial : Component
{
    public Image? dimPanel;
    public SceneObject? startText;
    public SceneObject? panelOne, panelTwo, panelThree, panelFour, panelFive, panelSix, panelSeven;
    public SceneObject? panelTextOne, panelTextTwo, panelTextThree, panelTextFour, panelTextFive, panelTextSix, panelTextSeven, panelTextEight, panelTextNine;
    public int step;

    /// <summary>Raised after the last step, when the tour is over.</summary>
    public event Action? Finished;

    public override void OnEnable()
    {
        dimPanel?.SceneObject.SetActive(true);
        startText?.SetActive(true);
        setAlpha(0.95f);
    }

    public void nextStep()
    {
        switch (step)
        {
            case 0: swap([startText], [panelTextOne]); setAlpha(0.25f); break;
            case 1: swap([panelTextOne], [panelTextTwo, panelTwo]); break;
            case 2: swap([panelTextTwo], [panelTextThree]); break;
            case 3: swap([panelTextThree], [panelTextFour]); break;
            case 4: swap([panelTextFour, panelTwo], [panelTextFive]); break;
            case 5: swap([panelTextFive], [panelThree, panelTextSix]); break;
            case 6: swap([panelTextSix, panelThree], [panelTextSeven, panelFour]); break;
            case 7: swap([panelTextSeven], [panelTextEight]); break;
            case 8: swap([panelTextEight, panelFour], [panelTextNine]); break;
            case 9:
                swap([panelTextNine, panelFive], []);
                step = 0;
                Finished?.Invoke();
                return;
            default: return;
        }
        step++;
    }

    private static void swap(SceneObject?[] hide, SceneObject?[] show)
    {
        foreach (var o in hide) o?.SetActive(false);
        foreach (var o in show) o?.SetActive(true);
    }

    private void setAlpha(float a)
    {
        if (dimPanel is not null) dimPanel.Color = dimPanel.Color with { A = a };
    }
}
