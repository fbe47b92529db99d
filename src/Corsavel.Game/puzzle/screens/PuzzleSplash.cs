/*
 * Builds the splash canvas in one pass: background, picture, title and line first, then the
 * components that fade them, since those need references to the finished elements.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.UI;
using static Corsavel.Game.PuzzleScene;

namespace Corsavel.Game;

/// <summary>The splash scene "puzzleSplash": the pirate's picture, the title and a line, faded in and out before the puzzles.</summary>
internal static class PuzzleSplash
{
    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("Canvas_UI");
        var root = canvas.SceneObject;
        Ui.Background(root);
        var art = Ui.Element(root, "SplashArt").Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(900, 1100));
        var image = art.AddComponent<Image>();
        image.Texture = PuzzleArt.Splash;
        // With the aspect kept, the 900 by 1100 area is a limit for the picture and not its exact
        // shape.
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        var title = Ui.Title(root, "Title", "Pirate Puzzles");
        title.FontSize = 96;
        title.Rect().TopBand(220, 130);
        var line = Ui.Label(root, "Line", "Piece together the maps of yer hunts", Theme.BodySize, Theme.Foam, Align.Center);
        line.Rect().BottomBand(300, 60);
        // Splash below is given only the picture, so the title and the line rely on this binding
        // to fade with it.
        root.AddComponent<FadeWith>().Bind(image, title, line);
        var splash = root.AddComponent<Splash>();
        splash.splashTexture = image;
        splash.animationTime = 0.6f;
        splash.stayTime = 1.2f;
    }
}
