/*
 * Builds the curtain shown over the game while a level is entered, and hands its parts to a
 * `LoadingScreenGamePlay` on the same canvas. An animator fades it by driving `loadingAplha` by
 * name, so that member is registered before the controller is made. The card holds two alternative
 * text states, small and normal, of which small is active at first. `Build` returns null when an
 * instance already exists, so callers must allow for that.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Animation;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Core;
using Orrinet.Game.Level;

namespace Orrinet.Game.Scenes;

/// <summary>The level curtain's looks: a backdrop over everything, a framed card with the place's picture, its texts and OK.</summary>
public static class GamePlayCurtain
{
    public const string OkTerm = "Common/Buttons/Play";

    /// <summary>The curtain of the world map, hidden until a level is started; none when one already lives.</summary>
    public static LoadingScreenGamePlay? Build()
    {
        if (LoadingScreenGamePlay.instance != null) return null;
        // The name must match the one given to `FadeController` below, spelling included, since
        // the animation finds the member through it.
        AnimatableMembers.Register<LoadingScreenGamePlay>("loadingAplha", c => c.loadingAplha, (c, v) => c.loadingAplha = v);
        var canvas = Scenery.Canvas("Loading Screen Game Play", 900);
        var group = canvas.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        // An invisible canvas this high in the order could still swallow clicks meant for the map,
        // so alpha 0 alone is not enough.
        group.BlocksRaycasts = false;
        group.Interactable = false;
        var curtain = canvas.GameObject.AddComponent<LoadingScreenGamePlay>();
        curtain.canvasGroup = group;
        curtain.loadingAplha = 0;
        var anim = canvas.GameObject.AddComponent<Animator>();
        anim.Controller = PopupViews.FadeController(LoadingScreenGamePlay.OpenParameter, 0.3f, "curtain", typeof(LoadingScreenGamePlay), "loadingAplha");
        curtain.anim = anim;
        // Equal to the fade length passed to `FadeController`; change the two together.
        curtain.showSeconds = 0.3f;

        var back = UiFactory.CreateImage("Backdrop", canvas.Transform, new Color(0.18f, 0.36f, 0.6f));
        back.RectTransform.Stretch();
        var card = UiFactory.CreateImage("Card", canvas.Transform, new Color(0.98f, 0.95f, 0.88f), null, new Vector2(900, 520));
        InterfaceArt.Apply(card, InterfaceArt.Frame);
        card.RaycastTarget = false;

        var house = UiFactory.CreateImage("House", card.Transform, Color.White, null, new Vector2(300, 300));
        house.RectTransform.AnchoredPosition = new Vector2(-260, 40);
        house.RaycastTarget = false;
        curtain.spHouse = house;

        var small = UiFactory.CreateRect("Small State", card.Transform, new Vector2(500, 360));
        small.AnchoredPosition = new Vector2(160, 40);
        curtain.smallState = small.GameObject;
        curtain.lblLevelDescription = GamePlayInterface.PanelText("Level Description", small.Transform, "", 34, new Vector2(480, 300), 0);

        // Shares its position with the small state, so the two would overlap if both were active;
        // this one is switched off once filled.
        var normal = UiFactory.CreateRect("Normal State", card.Transform, new Vector2(500, 400));
        normal.AnchoredPosition = new Vector2(160, 40);
        curtain.normalState = normal.GameObject;
        curtain.lblPointName = GamePlayInterface.PanelText("Point Name", normal.Transform, "", 30, new Vector2(480, 80), 150);
        curtain.lblPointDescription = GamePlayInterface.PanelText("Point Description", normal.Transform, "", 20, new Vector2(480, 80), 70);
        curtain.lblItemName = GamePlayInterface.PanelText("Item Name", normal.Transform, "", 22, new Vector2(380, 70), -10);
        curtain.lblPointFacts = GamePlayInterface.PanelText("Point Facts", normal.Transform, "", 18, new Vector2(480, 110), -110);
        curtain.lblPointFacts.RichText = true;
        // Facts vary in length, so they start at a fixed top corner and grow downwards.
        curtain.lblPointFacts.Alignment = TextAnchor.UpperLeft;
        var item = UiFactory.CreateImage("Item", normal.Transform, Color.White, null, new Vector2(90, 90));
        item.RectTransform.AnchoredPosition = new Vector2(200, -10);
        item.RaycastTarget = false;
        curtain.spItem = item;
        normal.GameObject.SetActive(false);

        // Belongs to the card, not to either state, so it stays available in both.
        curtain.btnOk = GamePlayInterface.PanelButton("OK", card.Transform, OkTerm, 0, -200, curtain.Hide, InterfaceArt.ButtonStyle.Green, 280);
        // No place is chosen yet, so there are no pictures to pass; the call comes after both
        // images are wired.
        curtain.SetSprites(null, null, null, null);
        return curtain;
    }
}
