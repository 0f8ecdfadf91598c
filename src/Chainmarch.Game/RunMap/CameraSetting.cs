namespace Chainmarch.Game.RunMap;

/// <summary>The world scene's views; a transition fades from one to another. The numbers travel in event payloads.</summary>
public enum CameraSetting
{
    Map = 0,
    Snakebuilder = 1,
    Rest = 2,
    Dungeon = 3,
    Level = 4,
    End = 5,
}
