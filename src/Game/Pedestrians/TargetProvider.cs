namespace CitySandbox.Game.Pedestrians;

/// <summary>Holds the object a pedestrian is after.</summary>
public sealed class TargetProvider : GameComponent
{
    public SceneObject? currentTarget;
    public void SetTarget(SceneObject? tar) => currentTarget = tar;
    public SceneObject? CurrentTarget => IsAlive(currentTarget) ? currentTarget : null;
}
