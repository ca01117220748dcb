/*
 * Tests which of two managers PlayerReferenceManager.instance settles on, how that changes when
 * the scene is loaded again, and how the getters resolve the player's controller.
 */
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Tests.Player;

public sealed class PlayerReferenceManagerTests : EngineTest
{
    [Fact]
    public void FirstRegistryWins_AndAReloadedSceneTakesOver()
    {
        PlayerReferenceManager? made = null;
        SceneManager.SetBuildList([new SceneDefinition("city", _ =>
        {
            made = new SceneObject("refs").AddComponent<PlayerReferenceManager>();
            // The second manager is not kept in made, so the Same checks fail if a later one
            // replaces the first.
            new SceneObject("refs2").AddComponent<PlayerReferenceManager>();
        })]);
        SceneManager.LoadScene(0);
        var first = made;
        Assert.Same(first, PlayerReferenceManager.instance);
        SceneManager.LoadScene(0);
        Assert.NotSame(first, made);
        Assert.Same(made, PlayerReferenceManager.instance);
    }

    [Fact]
    public void Getters_LookUpAtEveryCall_AndMissingControllerIsNull()
    {
        var refs = new SceneObject("refs").AddComponent<PlayerReferenceManager>();
        var player = new SceneObject("player");
        refs.SetPlayer(player);
        // Asked before and after the controller is added, so a null remembered from the first call
        // would fail the second check.
        Assert.Null(refs.GetPlayerController());
        var controller = player.AddComponent<ThirdPersonController>();
        Assert.Same(controller, refs.GetPlayerController());
        Assert.Same(player, refs.GetPlayer());
    }
}
