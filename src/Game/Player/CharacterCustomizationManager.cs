
namespace CitySandbox.Game.Player;

/// <summary>The character's look: hair and emotes.</summary>
public sealed partial class CharacterCustomizationManager : GameComponent
{
}
