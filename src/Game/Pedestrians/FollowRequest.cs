using System.Numerics;
using CitySandbox.Game.Player;

namespace CitySandbox.Game.Pedestrians;

/// <summary>
/// The player's word to the woman nearby: a press of <see cref="AskKey"/> while her heart shows above her
/// head makes her follow the player; a second press while she follows sends her back to her own walk.
/// </summary>
public sealed class FollowRequest : GameComponent
{
    public Key AskKey = Key.H;
    public const string FollowLine = " follows you";
    public const string StayLine = " goes her own way";

    public override void OnFrame()
    {
        var input = GameRuntime.Current?.Input;
        if (input == null || AskKey == Key.None || !input.GetKeyDown(AskKey)) return;
        var player = PlayerReferenceManager.instance?.GetPlayer() ?? SceneObject.FindWithTag(PatrollingNpc.PlayerTag);
        if (player != null) Ask(player);
    }

    /// <summary>The nearest woman whose heart shows follows the player, or stops if she already does; returns her, or null.</summary>
    public static FemaleNpc? Ask(SceneObject player)
    {
        if (!IsAlive(player) || !player.ActiveInHierarchy) return null;
        FemaleNpc? best = null;
        float bestD = float.MaxValue;
        foreach (var woman in FemaleNpc.All)
        {
            if (!IsAlive(woman) || !woman.SceneObject.ActiveInHierarchy || woman.IsDead || !woman.HeartShown) continue;
            float d = Vector3.DistanceSquared(woman.Transform.Position, player.Transform.Position);
            if (d < bestD) { bestD = d; best = woman; }
        }
        if (best == null) return null;
        bool following = ReferenceEquals(best._veltoTarget, player);
        best.SetVeltoTarget(following ? null : player);
        Log.Message(best.Name + (following ? StayLine : FollowLine));
        return best;
    }
}
