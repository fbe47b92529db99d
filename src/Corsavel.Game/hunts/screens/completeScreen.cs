/*
 * Builds the panel shown when a hunt is complete: a card with the rewards on top and the review
 * form below. The form's state lives in submitReview, which gets its grey stars and ribbons,
 * comment field and message label from here. Each rating place is a pair of buttons, a gold one
 * with a grey one over it, and a rating shows by hiding the grey ones up to it. Taps go to
 * starGone or ribbonGone, Send goes to sendReview, and the back key goes straight to goHome.
 */
using System.Numerics;
using Corsavel.Engine;
using Corsavel.Engine.Rendering;
using Corsavel.Engine.UI;
using static Corsavel.Game.huntsLayout;

namespace Corsavel.Game;

/// <summary>"10_Panel_LastTreasureFound": the hunt-complete card with its rewards and the review (stars, ribbons, a comment).</summary>
internal static class completeScreen
{
    public static void build(layoutContext ctx)
    {
        var m = ctx.menus;
        var p = kit.panel(ctx.canvas, CompletePanel);
        kit.seaBackground(p);
        p.AddComponent<navTracker>();
        // Given a height of 0 and then fitted to its content, so a longer message in the form
        // makes the card taller instead of spilling out of it.
        var card = kit.node(p, "Card").placeTop(Top + 40, 984, 0).asColumn(0, new Padding(0, 30, 0, 50)).fitHeight();
        kit.card(card);
        kit.label(card, "Title", "Hunt Complete!", 72, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.sized(900, 96);
        kit.label(card, "Body", "Every clue is found and the chest is yours.", 38, Theme.Ink).SceneObject.atLeast(900, 60);
        kit.gap(card, 14);
        var amounts = card.AddComponent<setGoldAmount>();
        amounts.lastTreasure = true;
        rewardRow.build(card, amounts, withGems: true);
        kit.gap(card, 30);

        // The review: its title, the block of stars and ribbons (at fixed spots below the title), then the
        // comment, the server's note (which may run to more lines) and Send in a column.
        var review = kit.node(card, "Review").asColumn(0);
        review.rect().SizeDelta = new Vector2(984, 0);
        var r = review.AddComponent<submitReview>();
        // With this set, goHome uses it directly and need not search for the menus on the main
        // camera.
        r.menuController = m;
        p.AddComponent<BackHandler>().OnBack.AddListener(r.goHome); // the review is optional
        kit.label(review, "RateTitle", "How was the hunt?", 52, Theme.Ink, face: FontFace.Serif, bold: true).SceneObject.sized(900, 70);
        // Reserves the space for the buttons, which are outside the layout and would otherwise be
        // overlapped by the comment field. The title ends at 70 and the gap at 420; the stars fill
        // 80 to 200 and the ribbons 220 to 340.
        kit.gap(review, 350);
        kit.label(review, "StarsCaption", "Fun", 32, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(60, 96, 200, 40).outsideLayout();
        var words = new[] { "one", "two", "three", "four", "five" };
        // The words must match the cases in submitReview's pick. It has none for a gold fifth
        // item, so the last entry is empty and the handlers send "five" instead, which keeps the
        // rating at 5. A tap on the third gold star sends "goldThree": the grey stars 4 and 5 come
        // back and the rating is 3.
        var goldWords = new[] { "goldOne", "goldTwo", "goldThree", "goldFour", "" };
        var greyStars = new SceneObject[5];
        var greyRibbons = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var x = 220 + i * 140;
            var word = words[i];
            var goldWord = goldWords[i];
            // The gold button is made before the grey one at the same spot, so the grey one covers
            // it and takes the taps until it is hidden.
            var gold = pickButton(review, "goldStar" + (i + 1), x, 80, () => r.starGone(goldWord.Length > 0 ? goldWord : "five"), star: true, lit: true);
            // Only the grey buttons are kept, since submitReview rates by hiding and showing them.
            // Their order matters: index 0 must be the first place.
            greyStars[i] = pickButton(review, "greyStar" + (i + 1), x, 80, () => r.starGone(word), star: true, lit: false);
            _ = gold;
            pickButton(review, "goldRibbon" + (i + 1), x, 220, () => r.ribbonGone(goldWord.Length > 0 ? goldWord : "five"), star: false, lit: true);
            greyRibbons[i] = pickButton(review, "greyRibbon" + (i + 1), x, 220, () => r.ribbonGone(word), star: false, lit: false);
        }
        (r.star1, r.star2, r.star3, r.star4, r.star5) = (greyStars[0], greyStars[1], greyStars[2], greyStars[3], greyStars[4]);
        (r.ribbon1, r.ribbon2, r.ribbon3, r.ribbon4, r.ribbon5) = (greyRibbons[0], greyRibbons[1], greyRibbons[2], greyRibbons[3], greyRibbons[4]);
        kit.label(review, "RibbonsCaption", "Difficulty", 32, Theme.Ink with { A = 0.7f }, Align.Left).SceneObject.place(40, 236, 180, 40).outsideLayout();
        // One line of text: a field of one line's height, and a placeholder that fits in it.
        r.commentTextField = kit.input(review, "Comment", "A word for the next crew (optional)");
        r.commentTextField.SceneObject.sized(880, 120);
        r.commentTextField.CharacterLimit = 500;
        kit.gap(review, 60);
        // Carries the request to rate, the refusals and the thanks alike; submitReview sets the
        // colour with each text.
        r.errorText = kit.label(review, "errorText", "", 34, Theme.Error, bold: true);
        r.errorText.SceneObject.atLeast(880, 60);
        kit.gap(review, 20);
        kit.button(review, "Send", "Send Review", r.sendReview).SceneObject.sized(600, 130);
        p.AddComponent<coinBurst>().origin = new Vector2(540, 420);
    }

    /// <summary>
    /// Makes one rating button. The lit flag picks only the colour; what a tap does comes from
    /// onClick. The whole button is returned, so hiding it removes both its picture and its taps
    /// and frees the one beneath.
    /// </summary>
    private static SceneObject pickButton(SceneObject parent, string name, float x, float y, Action onClick, bool star, bool lit)
    {
        var o = kit.node(parent, name).place(x, y, 120, 120).outsideLayout();
        var plate = o.AddComponent<Image>();
        // The plate spans the full 120 by 120 but draws nothing; only the star or ribbon inside it
        // is seen.
        plate.Color = Color.Clear;
        var b = o.AddComponent<Button>();
        b.PressedOffset = 2;
        b.OnClick.AddListener(onClick);
        if (star)
        {
            var s = kit.node(o, "Star").fill(8, 8, 8, 8).AddComponent<Shape>();
            s.Kind = ShapeKind.Star;
            s.Color = lit ? Theme.Gold : Color.Hex("#BDB3A3");
        }
        else
        {
            var g = kit.node(o, "Ribbon").fill(6, 6, 6, 6).AddComponent<huntGlyph>();
            g.kind = glyphKind.Ribbon;
            g.Color = lit ? Theme.Error : Color.Hex("#BDB3A3");
        }
        return o;
    }
}
