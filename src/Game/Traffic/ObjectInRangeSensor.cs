/*
 * Compares the distance to one target with a radius at intervals and signals only when the result
 * changes. StartChecking sets the target, which tests it at once, and then starts the repeating
 * routine; both paths store the result in isWithinRadius and pass the old and new values to Emit.
 * Connect listeners before StartChecking, or an immediate enter signal is missed.
 */
using System.Numerics;
using CitySandbox.Game.Waypoints;

namespace CitySandbox.Game.Traffic;

/// <summary>Watches one object and signals when it comes within reach of this object and when it leaves it.</summary>
public sealed class ObjectInRangeSensor : GameComponent
{
    public float detectionRadius = 5f;
    public float checkInterval = 1f;
    public readonly Signal<Transform> onObjectEnterRadius = new();
    public readonly Signal<Transform> onObjectExitRadius = new();
    public Transform? targetObject;
    public bool isWithinRadius;

    private Routine? _check;

    /// <summary>Whether the periodic check runs (it stops with the object's routines when the object is switched off).</summary>
    public bool IsChecking => _check is { IsRunning: true };

    public void StartChecking(Transform checkedObject)
    {
        SetTargetObject(checkedObject);
        // Stopping the earlier routine keeps a restart from leaving two loops checking the same
        // target.
        if (_check is { IsRunning: true }) StopRoutine(_check);
        _check = StartRoutine(CheckRoutine());
    }

    /// <summary>
    /// A null target clears isWithinRadius without an exit signal, because Emit has no transform to
    /// pass.
    /// </summary>
    public void SetTargetObject(Transform? newTarget)
    {
        bool was = isWithinRadius;
        targetObject = newTarget;
        bool now = newTarget != null && IsAlive(newTarget.SceneObject) && IsObjectWithinRadius(newTarget, detectionRadius);
        isWithinRadius = now;
        Emit(was, now);
    }

    /// <summary>
    /// The edge counts as inside: with a radius of 5, a distance of exactly 5 is within reach.
    /// </summary>
    public bool IsObjectWithinRadius(Transform objectToCheck, float radius) =>
        Vector3.Distance(Transform.Position, objectToCheck.Position) <= radius;

    /// <summary>
    /// Only a change is signalled. With a radius of 5 and successive distances 7, 4, 3 and 6, enter
    /// fires at 4, nothing at 3, and exit at 6.
    /// </summary>
    private void Emit(bool was, bool now)
    {
        if (targetObject == null) return;
        if (!was && now) onObjectEnterRadius.Emit(targetObject);
        else if (was && !now) onObjectExitRadius.Emit(targetObject);
    }

    private IEnumerator<Wait> CheckRoutine()
    {
        // The interval is read once, so a changed checkInterval takes effect at the next
        // StartChecking, whereas detectionRadius is read afresh at each check.
        float interval = checkInterval;
        while (true)
        {
            // While the target is null or dead the loop idles, leaving isWithinRadius as it was,
            // and resumes checking once a live target is set.
            if (targetObject != null && IsAlive(targetObject.SceneObject))
            {
                bool was = isWithinRadius;
                bool now = IsObjectWithinRadius(targetObject, detectionRadius);
                isWithinRadius = now;
                Emit(was, now);
            }
            yield return Wait.ForSeconds(interval);
        }
    }

    public override void OnRemoved()
    {
        if (_check is { IsRunning: true }) StopRoutine(_check);
    }
}
