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
        map.viewTransform = root;
        map.gold = MapArt.Get("map_gold");
        root.GameObject.AddComponent<ImgsLoader>();

        map.characterMarker = Marker("Character Marker", root.Transform, player: true);
        map.characterMarker.AddComponent<WaypointsMover>();
        map.friendsMarker = Marker("Friend Marker", root.Transform, player: false);
        map.friendsMarker.SetActive(false);

        var lockImage = UiFactory.CreateImage("UI Lock", root.Transform, new Color(0, 0, 0, 0));
        lockImage.RectTransform.Stretch();
        map.uiLock = lockImage.GameObject;
        map.uiLock.SetActive(false);
        return map;
    }

    // A pin with the picture in its round window; the player's is larger and gold.
    private static GameObject Marker(string name, Transform parent, bool player)
    {
        float k = player ? 1f : 0.7f;
        var pin = UiFactory.CreateImage(name, parent, Color.White, MapArt.Get(player ? MapArt.MarkerPin : MapArt.FriendPin), MarkerSize * k);
        pin.RaycastTarget = false;
        pin.PreserveAspect = true;
        pin.RectTransform.Pivot = new Vector2(0.5f, 0f);
        var photo = UiFactory.CreateRect("Photo", pin.Transform, new Vector2(70, 70) * k);
        photo.AnchoredPosition = new Vector2(0, 16 * k);
        var raw = photo.GameObject.AddComponent<RawImage>();
        raw.RaycastTarget = false;
        raw.Color = new Color(1, 1, 1, 0);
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

    public static Sprite? Get(string name)
    {
        string path = Path.Combine(BuiltInContent.CurrentFolder, BuiltInContent.Common);
        if (!File.Exists(path)) return null;
        return BuiltInContent.Open(BuiltInContent.Common)?.LoadAsset(name) as Sprite;
    }
}
