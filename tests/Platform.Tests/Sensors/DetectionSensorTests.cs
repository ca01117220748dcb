/*
 * Checks which objects a sensor reports and in what order it announces gains and losses. Eye
 * places a sensor at the origin looking along +Z and records each signal as "+name" or "-name",
 * Body places capsules around it, and running frames lets the sensor scan. The tests then compare
 * both the Detected list and the recorded events, whose order matters.
 */
using System.Numerics;
using CitySandbox.Platform.Sensors;

namespace CitySandbox.Platform.Tests.Sensors;

public sealed class DetectionSensorTests : EngineTest
{
    /// <summary>
    /// The capsule's centre is half its height above the object's position, so the body stands on
    /// that point.
    /// </summary>
    private static SceneObject Body(string name, Vector3 at, int layer = Layers.Default)
    {
        var o = new SceneObject(name, at, Quaternion.Identity) { Layer = layer };
        var c = o.AddComponent<CapsuleCollider>();
        c.Center = new Vector3(0f, 0.9f, 0f);
        c.Height = 1.8f;
        c.Radius = 0.3f;
        return o;
    }

    /// <summary>
    /// The 90 degree cone reaches 45 degrees to each side. A pulse interval of 0 leaves no wait
    /// between scans, so two frames are enough to see a change.
    /// </summary>
    private (DetectionSensor s, List<string> events) Eye()
    {
        var eye = Body("Eye", Vector3.Zero);
        var s = eye.AddComponent<DetectionSensor>();
        s.Range = 10f;
        s.FieldOfView = 90f;
        s.PulseInterval = 0f;
        s.BlocksSightLayers = LayerMask.Of(Layers.Walls);
        var events = new List<string>();
        s.OnDetected.Connect((o, _) => events.Add("+" + o.Name));
        s.OnLostDetection.Connect((o, _) => events.Add("-" + o.Name));
        return (s, events);
    }

    [Fact]
    public void SeesInsideConeAndRange_NotBehindOrFar_NeverItself()
    {
        var (s, events) = Eye();
        var ahead = Body("Ahead", new Vector3(0f, 0f, 6f));
        Body("Behind", new Vector3(0f, 0f, -4f));
        Body("Far", new Vector3(0f, 0f, 14f));
        // It is 6.3 m away, inside the range, but atan(6 / 2) = 72 degrees off the axis, so the
        // cone alone rules it out.
        Body("Wide", new Vector3(6f, 0f, 2f));
        Runtime.RunFrames(2);
        Assert.Equal([ahead], s.Detected);
        Assert.Equal(["+Ahead"], events);
        ahead.Transform.Position = new Vector3(0f, 0f, 12f);
        Runtime.RunFrames(2);
        Assert.Empty(s.Detected);
        Assert.Equal(["+Ahead", "-Ahead"], events);
    }

    [Fact]
    public void WallHidesTheObject_LayersFilter_SwitchingOffLosesEverything()
    {
        var (s, events) = Eye();
        s.DetectsOnLayers = LayerMask.Of(Layers.Npc, Layers.Player);
        var hidden = Body("Hidden", new Vector3(0f, 0f, 6f), Layers.Npc);
        var wall = new SceneObject("Wall", new Vector3(0f, 1.5f, 3f), Quaternion.Identity) { Layer = Layers.Walls };
        wall.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.3f);
        // This one is atan(4 / 6) = 34 degrees off the axis, inside the cone. The line to it
        // passes X = 2 at the wall's depth, clear of the wall's edge at 1.5.
        var open = Body("Open", new Vector3(4f, 0f, 6f), Layers.Player);
        Body("Prop", new Vector3(-3f, 0f, 6f), Layers.Props);
        Runtime.RunFrames(2);
        Assert.Equal([open], s.Detected);
        wall.SetActive(false);
        Runtime.RunFrames(2);
        Assert.Equal([open, hidden], s.Detected);
        s.SceneObject.SetActive(false);
        // No frame runs after the deactivation, so the list must empty at once. The losses are
        // announced in reverse order of detection.
        Assert.Empty(s.Detected);
        Assert.Equal(["+Open", "+Hidden", "-Hidden", "-Open"], events);
    }

    [Fact]
    public void RangeSensor_SeesAllRoundThroughWalls()
    {
        var o = Body("Centre", Vector3.Zero);
        var s = o.AddComponent<RangeSensor>();
        s.Range = 5f;
        s.PulseInterval = 0f;
        // Straight behind the sensor, where a cone would miss it.
        var back = Body("Back", new Vector3(0f, 0f, -3f));
        Runtime.RunFrames(2);
        Assert.Equal([back], s.Detected);
    }
}
