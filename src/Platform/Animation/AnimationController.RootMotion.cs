using System.Numerics;

namespace CitySandbox.Platform.Animation;

// Root motion: gathered from the clips while the layers step, then handed to the object's components or applied.
public sealed partial class AnimationController
{
    /// <summary>Whether root motion moves this object's transform when no component handles OnRootMotion.</summary>
    public bool ApplyRootMotion { get; set; }

    /// <summary>Root motion of the last evaluation, in world axes.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Root turn of the last evaluation, in the object's own axes (a turn about its up axis).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    private static void AddRootMotion(AnimationState s, ReadOnlySpan<float> w, float dn, float weight, ref Vector3 rootLocal, ref float rootYaw)
    {
        if (weight <= 0f || dn == 0f) return;
        var m = s.Motion;
        for (int i = 0; i < w.Length; i++)
        {
            if (w[i] <= 0f) continue;
            var clip = m.ClipAt(i);
            if (clip.RootVelocity == Vector3.Zero && clip.RootYawSpeed == 0f) continue;
            float seconds = dn * clip.Length * MathF.Sign(m.TimeScaleAt(i)) * w[i] * weight;
            rootLocal += clip.RootVelocity * seconds;
            rootYaw += clip.RootYawSpeed * seconds;
        }
    }

    private void DispatchRootMotion()
    {
        if (_rootHandlers.Count > 0)
        {
            for (int i = 0; i < _rootHandlers.Count; i++)
            {
                var c = _rootHandlers[i];
                if (!c.IsActiveAndEnabled) continue;
                try { c.OnRootMotion(); }
                catch (Exception e) { GameRuntime.ReportException(e, $"OnRootMotion of {c.GetType().Name} on {Name}"); }
                if (destroyed) return;
            }
            return;
        }
        if (!ApplyRootMotion) return;
        if (DeltaPosition != Vector3.Zero) Transform.Position += DeltaPosition;
        if (!DeltaRotation.IsIdentity) Transform.Rotation = Transform.Rotation * DeltaRotation;
    }
}
