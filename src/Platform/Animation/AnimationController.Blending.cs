/*
 * Advances one animation layer by a time step and leaves its pose in the layer's Out. StepLayer
 * moves the playing state and any state fading out along their normalised time, gathers events and
 * root motion, then lets FindTransition choose at most one transition, which Begin turns into a
 * cut or a fade. Only then are the states sampled and blended. Parameters in _floats, _ints and
 * _bools belong to the controller, so a trigger spent by one layer is gone for the next. The
 * scratch poses are shared too, so layers must be stepped one after another.
 */
using System.Numerics;

namespace CitySandbox.Platform.Animation;

// Each layer's state machine step: transitions, fades, blend-tree weights and the sampled pose.
public sealed partial class AnimationController
{
    private void StepLayer(LayerRuntime l, int layerIndex, float dt, ref Vector3 rootLocal, ref float rootYaw)
    {
        if (l.Current == null)
        {
            var def = l.Def.DefaultState;
            if (def == null) return;
            l.Current = def;
            l.Time = 0f;
            l.JustEntered = true;
        }

        // Advance the playing state and the one fading out, collecting the events they pass.
        var cur = l.Current;
        var curW = Weigh(cur, l.CurWeights);
        // Normalised advance: 0.02 s at speed 1.5 over a 0.6 s motion adds 0.05. The sum is not
        // wrapped here, so a loop in its third cycle has a time above 2.
        float dnCur = dt * StateSpeed(cur) / cur.Motion.Duration(curW);
        float from = l.Time;
        l.Time += dnCur;
        CollectEvents(cur, curW, layerIndex, from, l.Time, l.JustEntered);
        l.JustEntered = false;

        float dnSrc = 0f;
        var srcW = ReadOnlySpan<float>.Empty;
        if (l.Source != null)
        {
            l.FadeElapsed += dt;
            if (!l.SourceFrozen)
            {
                var src = l.Source;
                srcW = Weigh(src, l.SrcWeights);
                dnSrc = dt * StateSpeed(src) / src.Motion.Duration(srcW);
                float sFrom = l.SourceTime;
                l.SourceTime += dnSrc;
                CollectEvents(src, srcW, layerIndex, sFrom, l.SourceTime, false);
            }
            // Tested after the source's events are collected, so its last step still reports them;
            // from here the current state takes the full root motion.
            if (l.FadeElapsed >= l.FadeDuration) l.Source = null;
        }

        // Root motion comes from layer 0 alone. A frozen source adds none, as its time stands
        // still.
        if (layerIndex == 0)
        {
            float w = l.Source == null ? 1f : l.FadeWeight;
            AddRootMotion(cur, curW, dnCur, w, ref rootLocal, ref rootYaw);
            if (l.Source != null && !l.SourceFrozen) AddRootMotion(l.Source, srcW, dnSrc, 1f - w, ref rootLocal, ref rootYaw);
        }

        // Chosen after the advance, so dt is spent on the state that was playing; the new one is
        // sampled at its offset and first advances on the next step.
        var t = FindTransition(l);
        if (t != null)
        {
            var leaving = l.Current;
            ConsumeTriggers(t);
            Begin(l, t.Destination, t.Duration, t.Offset);
            // The state just left keeps fading out with the weights it had.
            if (l.Source != null && !l.SourceFrozen && ReferenceEquals(l.Source, leaving))
                l.CurWeights[..cur.Motion.ChildCount].CopyTo(l.SrcWeights);
            // Overwrites CurWeights, so the leaving state's weights must have been copied out
            // before this.
            curW = Weigh(l.Current!, l.CurWeights);
        }
        else if (l.Source != null && !l.SourceFrozen && srcW.IsEmpty)
        {
            srcW = Weigh(l.Source, l.SrcWeights);
        }

        // Pose of the layer: the states are sampled into the shared scratch poses, only the result is kept.
        var mask = l.Mask;
        SampleState(l.Current!, curW, l.Time, s_current, mask);
        if (l.Source != null)
        {
            var src = l.Held;
            if (!l.SourceFrozen)
            {
                SampleState(l.Source, l.SrcWeights[..l.Source.Motion.ChildCount], l.SourceTime, s_source, mask);
                src = s_source;
            }
            l.Out.Blend(src, s_current, l.FadeWeight, mask);
        }
        else l.Out.CopyFrom(s_current, mask);
        l.HasOut = true;
    }

    /// <summary>The blend weights of a state's motion for this evaluation, in <paramref name="buffer"/>.</summary>
    private ReadOnlySpan<float> Weigh(AnimationState s, Span<float> buffer)
    {
        // The result is a view of the buffer, valid only until the next call with the same buffer.
        var m = s.Motion;
        var w = buffer[..m.ChildCount];
        if (w.Length > 0) m.Weights(this, w);
        return w;
    }

    /// <summary>
    /// Negative or non-finite speeds become 0, so a state can pause but never run backwards.
    /// </summary>
    private float StateSpeed(AnimationState s)
    {
        float v = s.Speed;
        if (s.speedParam >= 0) v *= _floats[s.speedParam];
        return float.IsFinite(v) ? MathF.Max(0f, v) : 0f;
    }

    private void Begin(LayerRuntime l, AnimationState dest, float duration, float offset)
    {
        if (duration <= 0f || l.Current == null || !l.HasOut)
        {
            l.Source = null;
        }
        else if (l.Source != null)
        {
            // A fade interrupted by another: fade on from the pose shown last, held still.
            l.Held.CopyFrom(l.Out, BoneMask.Full);
            // Here Source only marks that a fade is running; the pose comes from Held. If A to B
            // is interrupted by C, C fades in over the last A/B mix.
            l.Source = l.Current;
            l.SourceFrozen = true;
        }
        else
        {
            l.Source = l.Current;
            l.SourceTime = l.Time;
            l.SourceFrozen = false;
        }
        l.FadeElapsed = 0f;
        l.FadeDuration = duration;
        l.Current = dest;
        l.Time = offset;
        l.JustEntered = true;
    }

    /// <summary>
    /// Any-state transitions go before the state's own, and within each list the first that holds
    /// wins.
    /// </summary>
    private AnimationTransition? FindTransition(LayerRuntime l)
    {
        var any = l.Def.anyState;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.Destination, l.Current) && !t.CanTransitionToSelf) continue;
            if (Holds(t, l)) return t;
        }
        var own = l.Current!.transitions;
        for (int i = 0; i < own.Count; i++)
            if (Holds(own[i], l)) return own[i];
        return null;
    }

    /// <summary>
    /// Conditions must all hold. Exit time is compared with the unwrapped time, so an exit time of
    /// 0.9 still holds at 1.3.
    /// </summary>
    private bool Holds(AnimationTransition t, LayerRuntime l)
    {
        if (t.unresolvable) return false;
        if (t.HasExitTime && l.Time < t.ExitTime) return false;
        if (!t.HasExitTime && t.resolved.Length == 0) return false; // would fire every frame
        var conds = t.resolved;
        for (int i = 0; i < conds.Length; i++)
        {
            // Bools and triggers share _bools and the last branch. Integer equality truncates the
            // threshold: 2.9 compares as 2.
            var (type, index, mode, threshold) = conds[i];
            bool ok = type switch
            {
                AnimationParameterType.Float => mode switch
                {
                    ConditionMode.Greater => _floats[index] > threshold,
                    ConditionMode.Less => _floats[index] < threshold,
                    _ => false,
                },
                AnimationParameterType.Int => mode switch
                {
                    ConditionMode.Greater => _ints[index] > threshold,
                    ConditionMode.Less => _ints[index] < threshold,
                    ConditionMode.Equals => _ints[index] == (int)threshold,
                    ConditionMode.NotEqual => _ints[index] != (int)threshold,
                    _ => false,
                },
                _ => mode switch
                {
                    ConditionMode.If => _bools[index],
                    ConditionMode.IfNot => !_bools[index],
                    _ => false,
                },
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Runs only for the transition taken, so testing a trigger does not spend it.
    /// </summary>
    private void ConsumeTriggers(AnimationTransition t)
    {
        foreach (var (type, index, _, _) in t.resolved)
            if (type == AnimationParameterType.Trigger) _bools[index] = false;
    }

    private void SampleState(AnimationState s, ReadOnlySpan<float> w, float normalized, Pose into, BoneMask mask)
    {
        into.Clear(mask);
        var m = s.Motion;
        for (int i = 0; i < w.Length; i++)
        {
            // Children with next to no weight are not sampled; the others share one normalised
            // time, which keeps clips of different lengths in phase.
            if (w[i] <= 1e-4f) continue;
            into.Add(m.ClipAt(i), m.ChildClipTime(i, normalized), w[i], mask);
        }
        into.Finish(mask);
    }
}
