namespace Rollway.Platform.Input;

/// <summary>What the player does in a level; each is bound to keys the player can change.</summary>
public enum PlayerAction
{
    Forward,
    Back,
    Left,
    Right,
    Jump,
    Pause,
}
