namespace CitySandbox.Platform.UI;

/// <summary>
/// Marks the root of an interface that covers the game (an ad, the pause menu, the game-over panel): while
/// one is shown the pointer belongs to the interface (free and visible) and look input stays idle.
/// </summary>
public sealed class FullScreenUi : GameComponent;
