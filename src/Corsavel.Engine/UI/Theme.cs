using Corsavel.Engine.Rendering;

namespace Corsavel.Engine.UI;

/// <summary>The house style: palette, type sizes and shape measures, in canvas units.</summary>
public static class Theme
{
    // Palette
    public static readonly Color DeepSea = Color.Hex("#0B2E4F");
    public static readonly Color DeepSeaLight = Color.Hex("#1A5C8A");
    public static readonly Color Parchment = Color.Hex("#F4E4C1");
    public static readonly Color ParchmentBorder = Color.Hex("#C9A36A");
    public static readonly Color Ink = Color.Hex("#3B2612");
    public static readonly Color Gold = Color.Hex("#E8B64C");
    public static readonly Color GoldPressed = Color.Hex("#C9962F");
    public static readonly Color SeaFoam = Color.Hex("#3FA7A3");
    public static readonly Color Success = Color.Hex("#00CC4D");
    public static readonly Color Error = Color.Hex("#C0392B");
    public static readonly Color White = Color.White;
    /// <summary>Light text on the deep-sea background.</summary>
    public static readonly Color Foam = Color.Hex("#EAF4F7");
    /// <summary>The dark translucent fill of pills and bars over the sea.</summary>
    public static readonly Color Shade = new(0.02f, 0.10f, 0.18f, 0.55f);
    /// <summary>Success text on parchment, darker than <see cref="Success"/> so it reads there.</summary>
    public static readonly Color SuccessInk = Color.Hex("#1E7A3C");
    /// <summary>The dark wood of the top bar, the dock and the counters.</summary>
    public static readonly Color Wood = Color.Hex("#3A2414");
    /// <summary>Warm white: text on wood, on the sea and on the coloured buttons.</summary>
    public static readonly Color WarmWhite = Color.Hex("#FFFDF6");
    /// <summary>The veil behind a dialog over the game.</summary>
    public static readonly Color Dim = new(0.02f, 0.07f, 0.13f, 0.72f);
    public const float DisabledOpacity = 0.4f;

    // Type
    public const FontFace Sans = FontFace.Sans;
    public const FontFace Serif = FontFace.Serif;
    public const float TitleSize = 72;
    public const float HeadingSize = 52;
    public const float BodySize = 40;
    public const float SmallSize = 32;
    public const float MinTextSize = 28;

    // Shapes
    public const float ButtonRadius = 28;
    public const float ButtonHeight = 120;
    public const float ButtonMinWidth = 96;
    public const float ButtonWidth = 560;
    public const float CardRadius = 24;
    public const float CardPadding = 32;
    public const float Gap = 24;
    public const float SafeMargin = 48;
    public const float TopBarHeight = 180;
    public const float TitleBarHeight = 160;
    public const float InputHeight = 120;
    public const float PillHeight = 72;
}

public enum ButtonStyle
{
    /// <summary>Gold with ink text: the main action.</summary>
    Primary,
    /// <summary>Sea foam with white text.</summary>
    Secondary,
    /// <summary>The error red: destructive actions.</summary>
    Danger,
    /// <summary>Parchment with ink text.</summary>
    Parchment,
}
