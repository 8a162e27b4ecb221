using System.Numerics;
using Orrinet.Engine.Content;
using Orrinet.Engine.Rendering;
using Orrinet.Game.Core;

namespace Orrinet.Game.Map;

/// <summary>One point's place on its map, as the location's map template stores it (level order).</summary>
public sealed class MapPointIndividuality
{
    [TemplateField] public Vector3 pointLocalPosition;
    [TemplateField] public bool isPointWithTreasuryItem;
    [TemplateField] public bool isTutorialPoint;
    [TemplateField] public Sprite? buildingSprite;
    [TemplateField] public Vector3 buildingLocalPosition;
    [TemplateField] public Vector3 buildingLocalScale = Vector3.One;
    [TemplateField] public Vector2 buildingSizeDelta;
    [TemplateField] public Sprite? instructorSprite;
    [TemplateField] public Vector3 instructorLocalPosition;
    [TemplateField] public Vector3 instructorLocalScale = Vector3.One;
    [TemplateField] public Vector2 instructorSizeDelta;
    [TemplateField] public int itemIndex = -1;
    // The fifth letter is a Cyrillic Es, as the location templates spell the field.
    [TemplateField] public float roadСoordinate;
}
