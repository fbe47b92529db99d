using Corsavel.Contract;
using Corsavel.Engine;
using Corsavel.Engine.Platform;
using Corsavel.Engine.UI;

namespace Corsavel.Game;

/// <summary>
/// The ten avatar pictures by index, as the avatar components hold them. Drawn ones are made when first asked
/// for, so a screen that shows one or three of them does not draw all ten while the game starts.
/// </summary>
public sealed class avatarPictures
{
    private readonly Texture2D?[] _pictures = new Texture2D?[10];
    private int _shownSize;

    /// <summary>The drawn pictures, made for images shown <paramref name="shownSize"/> pixels wide.</summary>
    public static avatarPictures Drawn(int shownSize) => new() { _shownSize = shownSize };

    public Texture2D? pirate { get => this[0]; set => _pictures[0] = value; }
    public Texture2D? pirateGirl { get => this[1]; set => _pictures[1] = value; }
    public Texture2D? thief { get => this[2]; set => _pictures[2] = value; }
    public Texture2D? thiefMan { get => this[3]; set => _pictures[3] = value; }
    public Texture2D? knight { get => this[4]; set => _pictures[4] = value; }
    public Texture2D? necro { get => this[5]; set => _pictures[5] = value; }
    public Texture2D? necroGirl { get => this[6]; set => _pictures[6] = value; }
    public Texture2D? viking { get => this[7]; set => _pictures[7] = value; }
    public Texture2D? vikingGirl { get => this[8]; set => _pictures[8] = value; }
    public Texture2D? samurai { get => this[9]; set => _pictures[9] = value; }

    /// <summary>The picture of an index from 0 to 9; null outside that range.</summary>
    public Texture2D? this[int index] => index is < 0 or > 9 ? null
        : _pictures[index] ??= _shownSize > 0 ? GameArt.Avatar(index, _shownSize) : null;
}

/// <summary>An image that shows the player's avatar.</summary>
public sealed class setAvatar : Component
{
    public avatarPictures pictures = new();
    /// <summary>The index shown when none is stored.</summary>
    public int choice;

    public override void OnEnable()
    {
        var stored = PreferenceStore.Current.getInt(corePrefs.AvatarChoice, -1);
        if (stored != -1) choice = stored;
        setImage(choice);
    }

    /// <summary>Shows the picture of an index; an index outside 0 to 9 changes nothing.</summary>
    public void setImage(int theChoice)
    {
        if (pictures[theChoice] is not { } picture) return;
        choice = theChoice;
        if (GetComponent<Image>() is { } image) image.Texture = picture;
    }
}

/// <summary>The avatar picker: steps through the pictures and stores the choice at once.</summary>
public sealed class changeAvatar : Component
{
    public avatarPictures pictures = new();
    public SceneObject? avatar, avatar2, avatar3;
    public int lowerLimit;
    public int upperLimi = 9;
    public int choice;

    private readonly List<Image> _images = new();
    // The index the player's row holds as far as this device knows: the one found on opening, or the last saved.
    private int _kept = -1;

    /// <summary>Raised after the shown picture changed (the picker's name caption listens).</summary>
    public event Action<int>? Changed;

    public override void Awake()
    {
        foreach (var o in new[] { avatar, avatar2, avatar3 })
            if (o?.GetComponent<Image>() is { } image) _images.Add(image);
    }

    public override void OnEnable()
    {
        var stored = PreferenceStore.Current.getInt(corePrefs.AvatarChoice, -1);
        if (stored != -1) choice = stored;
        setImage();
        _kept = choice;
    }

    /// <summary>The shown choice is now the player's own (the save button sent it).</summary>
    public void keep() => _kept = choice;

    // Closing without a save puts the kept picture back, here and wherever the avatar is shown, so that this
    // device never shows a picture that the server does not hold. A store that changed meanwhile (a sync, a
    // wipe) is left alone.
    public override void OnDisable()
    {
        if (_kept == -1 || _kept == choice) return;
        if (PreferenceStore.Current.getInt(corePrefs.AvatarChoice, -1) != choice) return;
        choice = _kept;
        setImage();
    }

    public void nextAvatar()
    {
        choice = choice < upperLimi ? choice + 1 : lowerLimit;
        setImage();
    }

    public void previousAvatar()
    {
        choice = choice > lowerLimit ? choice - 1 : upperLimi;
        setImage();
    }

    /// <summary>Shows <see cref="choice"/> in the three images and stores it; outside 0 to 9 nothing changes.</summary>
    public void setImage()
    {
        if (pictures[choice] is not { } picture) return;
        foreach (var image in _images) image.Texture = picture;
        PreferenceStore.Current.setInt(corePrefs.AvatarChoice, choice);
        Changed?.Invoke(choice);
    }
}

/// <summary>The picker's save button: writes the stored avatar index to the player's row.</summary>
public sealed class saveAvatarChoice : Component
{
    public string lastStatement { get; private set; } = "";

    /// <summary>Raised when the server has answered a save.</summary>
    public event Action? Saved;

    public void save()
    {
        var prefs = PreferenceStore.Current;
        send(accountStatements.saveAvatar(prefs.getInt(corePrefs.AvatarChoice, 0), prefs.getString(corePrefs.Username, "")));
    }

    private async void send(string sql)
    {
        lastStatement = sql;
        var reply = await gameRequest.execute(this, sql);
        if (reply is null) return;
        Log.Info("Profile Pic Saved");
        Saved?.Invoke();
    }
}
