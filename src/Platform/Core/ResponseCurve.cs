namespace CitySandbox.Platform.Core;

/// <summary>One key of a <see cref="ResponseCurve"/>: a value at a time, with the slopes arriving and leaving.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored keyframed float curve: cubic Hermite between neighbouring keys, using the left key's out
/// tangent and the right key's in tangent, each scaled by the span between the two keys. Before the first key
/// and after the last the curve holds the end values. Evaluation never allocates.
/// </summary>
/// <remarks>
/// Bad keys never make a bad value: with no usable keys the curve is 0, a single key makes it constant,
/// keys out of time order are sorted, and keys with a non-finite time, value or tangent are dropped; each
/// of these is reported once, when the curve is made. A non-finite time evaluates as the first key.
/// </remarks>
public sealed class ResponseCurve
{
    public const string DroppedKeysWarning = "ResponseCurve: keys with a non-finite time, value or tangent were dropped";
    public const string UnsortedKeysWarning = "ResponseCurve: keys were not in time order; they have been sorted";
    public const string NoKeysWarning = "ResponseCurve: no keys; the curve is 0 everywhere";

    private readonly CurveKey[] _keys;

    public ResponseCurve(params CurveKey[]? keys)
    {
        var usable = new List<CurveKey>(keys?.Length ?? 0);
        bool dropped = false;
        if (keys != null)
            foreach (var k in keys)
            {
                if (float.IsFinite(k.Time) && float.IsFinite(k.Value) && float.IsFinite(k.InTangent) && float.IsFinite(k.OutTangent)) usable.Add(k);
                else dropped = true;
            }
        if (dropped) Log.Warning(DroppedKeysWarning);

        bool sorted = true;
        for (int i = 1; i < usable.Count; i++)
            if (usable[i].Time < usable[i - 1].Time) { sorted = false; break; }
        if (!sorted)
        {
            Log.Warning(UnsortedKeysWarning);
            // Stable, so keys sharing a time keep their authored order.
            usable = usable.Select((k, i) => (k, i)).OrderBy(p => p.k.Time).ThenBy(p => p.i).Select(p => p.k).ToList();
        }
        if (usable.Count == 0) Log.Warning(NoKeysWarning);
        _keys = usable.ToArray();
    }

    public IReadOnlyList<CurveKey> Keys => _keys;
    public int Length => _keys.Length;

    /// <summary>Ease-in-out from (t0, v0) to (t1, v1): two keys with flat tangents (3t² − 2t³ on the unit square).</summary>
    public static ResponseCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0, 0f, 0f), new CurveKey(t1, v1, 0f, 0f));

    /// <summary>A straight line from (t0, v0) to (t1, v1): two keys whose tangents are the line's slope.</summary>
    public static ResponseCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0) return 0f;
        if (keys.Length == 1 || !float.IsFinite(time) || time <= keys[0].Time) return keys[0].Value;
        var last = keys[^1];
        if (time >= last.Time) return last.Value;

        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float s = (time - a.Time) / span;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
