using System.Numerics;
using CitySandbox.Game.Player;
using CitySandbox.Platform.Sensors;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// How often an AI car's forward sensor looks for something in its way. Near the player, where a late
/// brake would show, it looks every frame; farther off every few frames, where a car at street speed
/// covers well under a metre before it brakes, against a reach of eight. The far cars are spread over the
/// frames so each frame does the same share: with a street full of traffic these sweeps are most of the
/// cost of a frame.
/// </summary>
public sealed class ObstructionLookAhead
{
    /// <summary>Within this distance of the player (m) the sensor looks every frame.</summary>
    public const float FullRateRadius = 60f;
    /// <summary>Farther off it looks every this many frames.</summary>
    public const int FarInterval = 4;

    private static int s_nextStagger;

    [RuntimeReset]
    internal static void Reset()
    {
        s_nextStagger = 0;
        LooksThisRun = 0;
    }

    /// <summary>Looks taken by every car since the runtime started (for the frame statistics).</summary>
    public static long LooksThisRun { get; private set; }

    public RaySensor Sensor { get; }
    /// <summary>Which frame of <see cref="FarInterval"/> this car looks on when far off.</summary>
    public int Stagger { get; private set; }

    /// <summary>A car handed out again takes the next frame of the spread, as a new car would.</summary>
    public void Restagger() => Stagger = s_nextStagger++ % FarInterval;

    private ObstructionLookAhead(RaySensor sensor)
    {
        Sensor = sensor;
        Stagger = s_nextStagger++ % FarInterval;
    }

    /// <summary>
    /// Takes over the pulses of the brain's own forward sensor (switched off so it no longer looks on its
    /// own); null when there is none, or it has not started yet and so does not know its own body.
    /// </summary>
    public static ObstructionLookAhead? TakeOver(GameComponent brain)
    {
        var sensor = brain.GetComponent<RaySensor>();
        if (sensor == null || !sensor.HasBegun || !sensor.Enabled) return null;
        // Switched off while clear (it is cleared by switching off), so the brain's view and the sensor's agree.
        if (sensor.IsObstructed) return null;
        sensor.Enabled = false;
        return new ObstructionLookAhead(sensor);
    }

    /// <summary>Whether a car this far from the player looks on this frame.</summary>
    public static bool IsDue(int frame, int stagger, float distanceToPlayer) =>
        !(distanceToPlayer > FullRateRadius) || (frame + stagger) % FarInterval == 0;

    /// <summary>Looks now if due; the sensor emits its changes to the brain as it always does.</summary>
    public void Tick(Vector3 carPosition)
    {
        var player = PlayerReferenceManager.instance?.GetPlayer();
        float d = player != null ? Vector3.Distance(player.Transform.Position, carPosition) : 0f;
        if (!IsDue(GameTime.FrameCount, Stagger, d)) return;
        LooksThisRun++;
        Sensor.Pulse();
    }
}
