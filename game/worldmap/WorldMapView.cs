/*
 * Creates the world map's object tree and fills the controller's fields with it:
 * WorldMapView.Build puts a WorldMap on a stretched root, then hangs the markers, tickets, input
 * lock and plane under that root. Pictures are fetched by name through MapArt, which may return
 * null. TravelClouds.Build is not run along with the rest but handed to the controller as its
 * makeClouds delegate. It returns a CloudsOwner holding four layers and their containers, with
 * sizes and offsets taken from the height and width of the parent it is given.
 */
using System.Numerics;
using Orrinet.Engine;
using Orrinet.Engine.Rendering;
using Orrinet.Engine.UI;
using Orrinet.Game.Content;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>The scene objects of the world map: the controller over the whole view, the input lock, the player's marker and the friends' marker template.</summary>
public static class WorldMapView
{
    public static readonly Vector2 MarkerSize = new(96, 118);

    public static WorldMap Build(Transform canvas)
    {
        var root = UiFactory.CreateRect("World Map", canvas);
        root.Stretch();
        var map = root.GameObject.AddComponent<WorldMap>();
        // WorldMap.Start divides this rectangle's height by referenceHeight to get _heightParam,
        // and BuildMap gives up without a map when the field is null.
        map.viewTransform = root;
        // PrepareGame shows this picture for the place and the item of a point that has no
        // treasury item.
        map.gold = MapArt.Get("map_gold");
        root.GameObject.AddComponent<ImgsLoader>();

        map.characterMarker = Marker("Character Marker", root.Transform, player: true);
        // BuildMap looks this component up on the marker and passes it on in MapArgs; without it
        // the map gets a null mover.
        map.characterMarker.AddComponent<WaypointsMover>();
        map.friendsMarker = Marker("Friend Marker", root.Transform, player: false);
        map.friendsMarker.SetActive(false);

        // The click handlers are methods of this very controller, so the tickets can only be made
        // after the component exists.
        map.ticketNext = Ticket("Ticket Next", root.Transform, "travel_ticket_next", "WorldMap/NextCity", map.OnClickPortalNext);
        map.ticketPrev = Ticket("Ticket Prev", root.Transform, "travel_ticket_prev", "WorldMap/PrevCity", map.OpenPrevPack);
        map.makeClouds = TravelClouds.Build;

        // Invisible through its zero alpha, yet it covers the view and, unlike the other plain
        // pictures here, keeps its RaycastTarget as created. PrepareGame switches it on while the
        // marker walks and MoveEnd switches it off, so it must start inactive.
        var lockImage = UiFactory.CreateImage("UI Lock", root.Transform, new Color(0, 0, 0, 0));
        lockImage.RectTransform.Stretch();
        map.uiLock = lockImage.GameObject;
        map.uiLock.SetActive(false);

        var planeHolder = UiFactory.CreateRect("Plane", root.Transform);
        planeHolder.Stretch();
        var plane = UiFactory.CreateImage("Plane Picture", planeHolder.Transform, Color.White, MapArt.Get("travel_plane"), new Vector2(360, 200));
        plane.RaycastTarget = false;
        // Only the picture is hidden; its holder stays active, because the PlaneAnimation sits
        // there.
        plane.GameObject.SetActive(false);
        map.planeAnimator = planeHolder.GameObject.AddComponent<PlaneAnimation>();
        map.planeAnimator.plane = plane.RectTransform;
        return map;
    }

    // A ticket to a neighbouring city: its picture and a caption; the build places it on the map.
    private static GameObject Ticket(string name, Transform parent, string picture, string term, Action onClick)
    {
        var image = UiFactory.CreateImage(name, parent, Color.White, MapArt.Get(picture), MapLayout.TicketSize);
        image.PreserveAspect = true;
        var button = image.GameObject.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        var caption = UiFactory.CreateText("Caption", image.Transform, "", 22, new Vector2(150, 40));
        caption.Term = term;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Color = Color.White;
        // Clicks on the caption must fall through to the ticket's own image, which carries the
        // button.
        caption.RaycastTarget = false;
        caption.RectTransform.AnchoredPosition = new Vector2(-24, -44);
        return image.GameObject;
    }

    // A pin with the picture in its round window; the player's is larger and gold.
    private static GameObject Marker(string name, Transform parent, bool player)
    {
        // One factor scales pin, window and offset together, so the face stays in the pin's
        // window. For a friend, 96 x 118 becomes 67.2 x 82.6, the 70-unit window 49 and its
        // 16-unit offset 11.2.
        float k = player ? 1f : 0.7f;
        var pin = UiFactory.CreateImage(name, parent, Color.White, MapArt.Get(player ? MapArt.MarkerPin : MapArt.FriendPin), MarkerSize * k);
        pin.RaycastTarget = false;
        pin.PreserveAspect = true;
        // The pivot is the middle of the lower edge, so the pin's foot, not its centre, lands on
        // the position the marker is given.
        pin.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var photo = UiFactory.CreateRect("Photo", pin.Transform, new Vector2(70, 70) * k);
        photo.AnchoredPosition = new Vector2(0, 16 * k);
        var raw = photo.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        // Fully transparent at first, so the empty photo does not show as a white square over the
        // pin.
        raw.Color = new Color(1, 1, 1, 0);
        // Created without a picture; WorldMap.ShowMarkerPicture supplies one later, for the
        // default avatar through the normalizer set up below, which uses the photo window as its
        // bounding box.
        var face = UiFactory.CreateImage("Avatar", photo.Transform, Color.White, null, new Vector2(70, 70) * k);
        face.RaycastTarget = false;
        face.PreserveAspect = true;
        var marker = pin.GameObject.AddComponent<FriendMarker>();
        marker.photo = raw;
        var norm = face.GameObject.AddComponent<SpriteNormalizer>();
        norm.image = face;
        norm.boundingBox = photo;
        norm.typeOfNormalize = SpriteNormalizer.TypeOfNormalize.fill;
        marker.avatarNormalizer = norm;
        return pin.GameObject;
    }
}

/// <summary>The map's own interface pictures from the game's built-in bundle: the markers' pins.</summary>
public static class MapArt
{
    public const string MarkerPin = "map_marker_pin";
    public const string FriendPin = "map_friend_pin";
    public const string DefaultAvatar = "DefaultUserAvatar";

    /// <summary>
    /// Callers have to cope with null: ShowMarkerPicture, for one, leaves the marker as it is when
    /// the default avatar is not found.
    /// </summary>
    public static Sprite? Get(string name) => BuiltInContent.CommonSprite(name);
}

/// <summary>
/// The flight's cloud set over the map's view: a deep bank above and one below, each with a lighter, faster
/// layer of drifting clouds, all outside the view until a flight moves the map.
/// </summary>
public static class TravelClouds
{
    public const float GroupSpeed = 1.25f, CloudSpeed = 1.6f;

    public static CloudsOwner Build(Transform parent, DLCClouds? pack)
    {
        // A parent without a RectTransform, or one whose height is still zero, gets 1280 x 720;
        // otherwise every offset below, being a multiple of the height, would collapse to zero.
        var size = parent.GameObject.GetComponent<RectTransform>() is { } r && r.Rect.Height > 0 ? new Vector2(r.Rect.Width, r.Rect.Height) : new Vector2(1280, 720);
        var root = UiFactory.CreateRect("Clouds", parent);
        root.Stretch();
        var owner = root.GameObject.AddComponent<CloudsOwner>();
        var bank = MapArt.Get("travel_cloud_bank");
        var cloud = pack?.GetCloud();
        float h = size.Y;

        (CloudLayer layer, RectTransform container) Layer(string name, float baseY, float speed, bool group, int seed)
        {
            // Wider than the view by 160 units a side when centred, which leaves room for sideways
            // drift. The height of 1.4h matches the banks' base of 1.2h: a bank centred there has
            // its near edge at 1.2h - 0.7h = 0.5h, the border of the view.
            var layerRect = UiFactory.CreateRect(name, root.Transform, new Vector2(size.X + 320, h * 1.4f));
            var layer = layerRect.GameObject.AddComponent<CloudLayer>();
            layer.baseY = baseY;
            layer.speed = speed;
            var container = UiFactory.CreateRect("Container", layerRect.Transform, layerRect.SizeDelta);
            if (group)
            {
                var b = UiFactory.CreateImage("Bank", container.Transform, Color.White, bank, layerRect.SizeDelta);
                b.RaycastTarget = false;
            }
            // Without a clouds pack or its picture no clouds are made, but the layers and the two
            // banks still are, so the owner's fields get filled either way.
            for (int i = 0; i < 4 && cloud != null; i++)
            {
                var c = UiFactory.CreateImage("Cloud", container.Transform, new Color(1, 1, 1, group ? 1f : 0.9f), cloud, new Vector2(360, 220) * (group ? 1.2f : 0.9f));
                c.RaycastTarget = false;
                // Even clouds go up and odd ones down from the layer's middle. With h = 720 that
                // is 446.4 units in a bank and 216 in a light layer.
                float y = (i % 2 == 0 ? 1 : -1) * h * (group ? 0.62f : 0.3f);
                // Four clouds in steps of a third of the width span it edge to edge: for 1280 they
                // stand at -640, -213.3, 213.3 and 640.
                c.RectTransform.AnchoredPosition = new Vector2(-size.X / 2 + i * size.X / 3, y);
                var drift = c.GameObject.AddComponent<CloudsAnimation>();
                // The seed shifts start and timing so the layers do not drift in step. For width
                // 1280, seed 1 and i = 1, the cloud at -213.3 runs from -313.3 to -153.3 in 7
                // seconds after a delay of 1.5. The start lies 60 to 100 units left of the resting
                // place and the path is 160 long, so that place is always on it.
                drift.from = -size.X / 2 + i * size.X / 3 - 60 - 20 * ((seed + i) % 3);
                drift.to = drift.from + 160;
                drift.duration = 5f + (seed + i) % 4;
                drift.delay = 0.5f + i % 2;
            }
            // Comes last because baseY and speed have to be set before the layer updates.
            layer.UpdateImmediate();
            return (layer, container);
        }

        (owner.cloudsGroupTop, owner.cloudsGroupTopContainer) = Layer("Clouds Group Top", h * 1.2f, GroupSpeed, true, 0);
        (owner.cloudTop, owner.cloudTopContainer) = Layer("Cloud Top", h * 1.3f, CloudSpeed, false, 1);
        (owner.cloudBot, owner.cloudBotContainer) = Layer("Cloud Bottom", -h * 1.3f, CloudSpeed, false, 2);
        (owner.cloudsGroupBot, owner.cloudsGroupBotContainer) = Layer("Clouds Group Bottom", -h * 1.2f, GroupSpeed, true, 3);
        return owner;
    }
}
