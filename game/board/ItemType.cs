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
