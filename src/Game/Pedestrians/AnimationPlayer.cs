namespace CitySandbox.Game.Pedestrians;

/// <summary>The pedestrian logic's way to the animation controller of its current body.</summary>
public sealed class AnimationPlayer : GameComponent
{
    public const float DefaultBlend = 0.1f;
    public AnimationController? _animator;
    private bool _warned;

    /// <summary>The controller of the active body: the first active one below this object.</summary>
    public AnimationController? Animator
    {
        get
        {
            if (!IsAlive(_animator) || !_animator.SceneObject.ActiveInHierarchy)
                _animator = SceneObject.GetComponentInChildren<AnimationController>();
            if (_animator == null && !_warned && SceneObject.ActiveInHierarchy && HasBegun)
            {
                _warned = true;
                Log.Warning($"{Transform.Root.SceneObject.Name}: the pedestrian has no animation controller; it moves without animation");
            }
            return _animator;
        }
    }

    /// <summary>The state last asked for (for tests and the state report).</summary>
    public string? LastPlayed { get; private set; }
    public float LastBlend { get; private set; }

    public void PlayAnimation(string animName, float blendTime)
    {
        LastPlayed = animName;
        LastBlend = blendTime;
        Animator?.CrossFade(animName, blendTime);
    }

    public void PlayAnimation(string animName) => PlayAnimation(animName, DefaultBlend);
    public void SetAnimBool(string parameter, bool val) => Animator?.SetBool(parameter, val);
    public void SetAnimInt(string parameter, int val) => Animator?.SetInteger(parameter, val);
    public void SetAnimFloat(string parameter, float val) => Animator?.SetFloat(parameter, val);
    public void SetAnimTrigger(string parameter) => Animator?.SetTrigger(parameter);
    public void ResetTrigger(string parameter) => Animator?.ResetTrigger(parameter);
}
