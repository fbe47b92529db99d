using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>The settings panel's sound card: the music and effects sliders, stored and heard at once.</summary>
internal static class soundSection
{
    public static void build(layoutContext ctx, SceneObject container)
    {
        var settings = ctx.controller<generalSettings>();
        var card = kit.node(container, "Sound");
        card.AddComponent<LayoutElement>().PreferredHeight = 400;
        kit.card(card);
        kit.label(card, "Heading", "Sound", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.placeTop(24, 900, 70);

        Slider row(string name, string caption, float y, float value, Action<float> changed)
        {
            kit.label(card, name + "Caption", caption, 40, Theme.Ink, Align.Left, bold: true).SceneObject.place(48, y, 250, 96);
            var s = Ui.Slider(card, name, 0, 1, value);
            s.SceneObject.place(300, y, 620, 96);
            s.OnValueChanged.AddListener(v => changed(v));
            return s;
        }
        var music = row("MusicSlider", "Music", 120, settings.storedMusicVolume, settings.SetVolume);
        var effects = row("EffectsSlider", "Effects", 240, settings.storedSfxVolume, v =>
        {
            settings.setSfxVolume(v);
            // The effects are heard as they are set: a coin at the new volume.
            audioControl.instanceFor(ctx.runtime)?.PlaySingle(Corsavel.Engine.Audio.AudioSynth.Coin());
        });
        // The sliders show the stored values each time the panel opens.
        card.AddComponent<soundSliders>().bind(settings, music, effects);
    }
}

/// <summary>Puts the sliders at the stored volumes whenever the settings open, without moving any volume.</summary>
public sealed class soundSliders : Component
{
    private generalSettings? _settings;
    private Slider? _music, _effects;

    public void bind(generalSettings settings, Slider music, Slider effects) => (_settings, _music, _effects) = (settings, music, effects);

    public override void OnEnable()
    {
        if (_settings is null) return;
        _music?.SetValue(_settings.storedMusicVolume, notify: false);
        _effects?.SetValue(_settings.storedSfxVolume, notify: false);
    }
}
