namespace Orrinet.Game.Board;

/// <summary>Kind of a movable piece or a cell item.</summary>
public enum ItemType
{
    ball = 0,
    prill = 1,
    cat = 2,
    bomb = 3,
    black_big = 4,
    black_small = 5,
    activatorKey = 6,
    chain = 7,
    fish = 8,
    mouse = 9,
    ham = 10,
    key = 11,
    star = 12,
    bonus = 13,
    milk = 14,
    obstacleInv = 15,
    obstacleImg = 16,
    // 17 is unused
    gift = 18,
    activatorCore = 19,
    door = 20,
    doorInv = 21,
    addtime = 22,
    box = 23,
    grass = 24,
    roadBlocker = 25,
    empty = 26,
}

/// <summary>Colour of a ball. Rainbow matches every colour; random appears only in level files.</summary>
public enum BallColor
{
    none = 0,
    gem1 = 1,
    gem2 = 2,
    gem3 = 3,
    gem4 = 4,
    gem5 = 5,
    gem6 = 6,
    gem7 = 7,
    gem8 = 8,
    gem9 = 9,
    gem10 = 10,
    pack = 11,
    rainbow = 12,
    black = 13,
    // 14 is unused
    random = 15,
}

/// <summary>Life stage of a movable piece. Origin is a preview: it blocks no move.</summary>
public enum MovableItemState
{
    Origin = 0,
    Normal = 1,
    Stay = 2,
    Selected = 3,
    Destroy = 4,
}

/// <summary>Board mode, set by the booster bar.</summary>
public enum GridState
{
    Balls = 0,
    AddBomb = 1,
    Hammer = 2,
    UFO = 3,
    Teleport1 = 4,
    Teleport2 = 5,
}

/// <summary>Look of a ball set, passed on with chain groups.</summary>
public enum BallMaterial
{
    donut = 0,
    gem = 1,
    wrapper = 2,
    prill = 3,
}
