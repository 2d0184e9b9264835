using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>The game's physics layers.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Tower = 9;
    public const int Wall = 10;
    public const int Obstacle = 11;
    public const int Item = 12;
    public const int Booster = 13;
    public const int Finish = 14;
    public const int Platform = 15;

    /// <summary>A wall's bricks: off the wall, tower and obstacle layers, so flying bricks never kill the runner.</summary>
    public const int Brick = 16;

    /// <summary>The world around the path: no colliders on it, and nothing queries it.</summary>
    public const int Scenery = 17;

    public static void Name()
    {
        Layers.SetName(Player, "Player");
        Layers.SetName(Tower, "Tower");
        Layers.SetName(Wall, "Wall");
        Layers.SetName(Obstacle, "Obstacle");
        Layers.SetName(Item, "Item");
        Layers.SetName(Booster, "Booster");
        Layers.SetName(Finish, "Finish");
        Layers.SetName(Platform, "Platform");
        Layers.SetName(Brick, "Brick");
        Layers.SetName(Scenery, "Scenery");
    }
}
