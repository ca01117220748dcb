/*
 * Checks that a weapon pivot remembers the local pose its holders had at the start and eases a
 * displaced holder back to it, and that asking for a missing holder gives null.
 */
using System.Numerics;
using CitySandbox.Game.Player.Weapons;

namespace CitySandbox.Game.Tests.Player.Weapons;

public sealed class WeaponAimRotationCenterTests : EngineTest
{
    [Fact]
    public void WeaponAimRotationCenter_KeepsRestPosesAndEasesBack()
    {
        var pivot = new SceneObject("Pivot");
        var holder = new SceneObject("Rifle Holder");
        holder.Transform.SetParent(pivot.Transform, false);
        holder.Transform.LocalPosition = new Vector3(0.2f, -0.1f, 0.4f);
        var center = pivot.AddComponent<WeaponAimRotationCenter>();
        // Registered before the first frame runs, so the pose set above is the one kept as rest.
        center.WeaponPositionTransform.Add(holder.Transform);
        Runtime.RunFrames(1);

        holder.Transform.LocalPosition += new Vector3(0, 0, -0.1f);
        holder.Transform.LocalRotation = MathUtil.Euler(0, -20, 0);
        // One second of steps at 60 per second.
        for (int i = 0; i < 60; i++) center.BlendTowardRest(0, 20f, 1f / 60);
        Assert.True(Vector3.Distance(holder.Transform.LocalPosition, new Vector3(0.2f, -0.1f, 0.4f)) < 1e-3f);
        Assert.True(MathUtil.QuaternionAngle(holder.Transform.LocalRotation, Quaternion.Identity) < 0.1f);

        Assert.Same(holder.Transform, center.GetHolder(0));
        Assert.Null(center.GetHolder(3));
        // Asked twice on purpose: the log may hold only one warning for it.
        Assert.Null(center.GetHolder(3));
        Assert.Single(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("holder 3"));
    }
}
