/*
 * Builds the scanner panel around one qrCam component. build gives it the image for the live
 * picture, a note over that picture, a response label, and a container with a function for making
 * the camera buttons. The component can thus fill the panel without knowing its styling. The ways
 * back built here all pass through the local back function.
 */
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.couponsLayout;

namespace Corsavel.Game;

/// <summary>"22_Panel_Scanner": the camera's live picture, what it says, the cameras to pick from, and the way back to the code.</summary>
internal static class scannerScreen
{
    public static void build(layoutContext ctx)
    {
        var canvas = ctx.canvas;
        var p = kit.panel(canvas, ScannerPanel);
        kit.seaBackground(p);
        var cam = p.AddComponent<qrCam>();
        // Ends the camera before leaving the panel. The title bar, the back handler and the "Type
        // the Code Instead" button share it; a new way out should use it too, or the camera is not
        // ended by it.
        void back()
        {
            cam.end();
            navigationOf(canvas)?.back();
        }
        kit.titleBar(p, "Scan the QR Code", back);
        p.AddComponent<navTracker>();
        p.AddComponent<BackHandler>().OnBack.AddListener(back);

        var frame = kit.node(p, "Preview").placeTop(Top + 180, 984, 738);
        var frameImg = frame.AddComponent<Image>();
        frameImg.Shape = ImageShape.RoundedRect;
        frameImg.Radius = 24;
        frameImg.Color = Color.Hex("#06182A");
        frameImg.OutlineColor = Theme.Gold;
        frameImg.OutlineWidth = 4;
        var live = kit.node(frame, "rawimage").fill(12, 12, 12, 12);
        var img = live.AddComponent<Image>();
        img.PreserveAspect = true;
        // The picture takes no taps, since it is only for looking at.
        img.RaycastTarget = false;
        cam.rawimage = img;
        // Added after the picture so that the note is drawn over it.
        var note = kit.label(frame, "cameraNote", "", 38, Theme.Parchment);
        note.SceneObject.fill(60, 60, 60, 60);
        cam.cameraNote = note;
        cam.responseText = kit.label(p, "responseText", "", 40, Theme.WarmWhite, bold: true);
        cam.responseText.SceneObject.placeTop(Top + 940, 984, 70);

        kit.label(p, "SourcesTitle", "Camera", 40, Theme.Gold, Align.Left, FontFace.Serif, bold: true).SceneObject.place(48, Top + 1030, 600, 60);
        // The list ends at Bottom - 170, which leaves 20 above the button at Bottom - 150.
        var sources = kit.node(p, "Sources").fill(48, Top + 1100, 48, 1920 - Bottom + 170);
        var group = sources.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 14;
        group.ControlChildWidth = true;
        group.ControlChildHeight = false;
        group.ForceExpandHeight = false;
        cam.sourceList = sources;
        // Makes one camera's button inside the given parent: name is its caption and pick runs on
        // a tap. The group below leaves child heights alone, so the height of 96 is set here.
        cam.sourceButton = (parent, name, pick) =>
        {
            var b = kit.button(parent, "Source", name, pick, primary: false, fontSize: 36);
            b.SceneObject.rect().SizeDelta = new System.Numerics.Vector2(984, 96);
            b.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 96;
            return b.SceneObject;
        };

        kit.button(p, "TypeCode", "Type the Code Instead", back).SceneObject.placeTop(Bottom - 150, 760, 120);
    }
}
