namespace Orrinet.Game.Board;

/// <summary>Life stage of a movable piece. Origin is a preview: it blocks no move.</summary>
public enum MovableItemState
{
    Origin = 0,
    Normal = 1,
    Stay = 2,
    Selected = 3,
    Destroy = 4,
}
