/*
 * Runs courses of gates for the player's airplane to fly through. Clearing reports travel upward
 * by signal, from gate to track to manager, while activation travels downward by direct calls. A
 * gate judges the heading of whatever enters its trigger, a track answers a cleared gate by
 * lighting the next arrow, and the manager keeps one track shown and writes its progress. Each
 * track gathers and connects its gates in OnBegin, so gates added afterwards take no part.
 */
using System.Numerics;

namespace CitySandbox.Game.Flight;

/// <summary>A trigger to fly through in a set direction; its arrow shows while it is the track's next gate.</summary>
public sealed class Gate : GameComponent
{
    public const string PlayerTag = "Player";
    /// <summary>Cosine of the widest angle (about 75.5°) between the flight and the gate's direction that clears it.</summary>
    public const float ClearDot = 0.25f;

    public bool reverseDirection;
    public bool isActive;
    public UiElement? arrowImage;
    public SceneObject? arrowObject;
    public Signal OnClearedGate { get; } = new();
    public Signal OnFailedGate { get; } = new();
    /// <summary>
    /// Taken once in OnBegin, so turning the gate or changing reverseDirection later has no effect
    /// on it.
    /// </summary>
    public Vector3 gateDirection;
    public bool isCleared;

    public override void OnBegin() => gateDirection = reverseDirection ? -Transform.Forward : Transform.Forward;

    public void ActivateGate()
    {
        isActive = true;
        ShowArrow(true);
    }

    public void DeActivateGate()
    {
        isActive = false;
        ShowArrow(false);
    }

    private void ShowArrow(bool on)
    {
        if (IsAlive(arrowImage)) arrowImage.Enabled = on;
        if (IsAlive(arrowObject)) arrowObject.SetActive(on);
    }

    /// <summary>
    /// The heading tested is the way the entering object faces, not its velocity.
    /// </summary>
    public override void OnVolumeEnter(Collider other)
    {
        if (isCleared || !IsAlive(other)) return;
        var entering = other.ReportedObject;
        if (entering == null || !entering.CompareTag(PlayerTag)) return;
        CheckDirection(entering.Transform.Forward);
    }

    public void CheckDirection(Vector3 d)
    {
        // ClearDot is a cosine, so both vectors need unit length. A heading 60° off gives 0.5 and
        // clears; 80° off gives about 0.17 and fails, leaving the gate open for another try.
        if (Vector3.Dot(d, gateDirection) > ClearDot)
        {
            // Set before the signal goes out, so a further entry is already ignored while
            // listeners run.
            isCleared = true;
            OnClearedGate.Emit();
            DeActivateGate();
        }
        else OnFailedGate.Emit();
    }
}

/// <summary>A sequence of gates: shows the next one and reports completion.</summary>
public sealed class Track : GameComponent
{
    public List<Gate> trackGates = new();
    public int currentGateId;
    public Signal OnTrackCompleted { get; } = new();
    public int totalGates;

    public int CurrentGateId => currentGateId;

    public override void OnBegin()
    {
        FindGates();
        foreach (var g in trackGates)
        {
            g.DeActivateGate();
            g.OnClearedGate.Connect(SelectNextGate);
        }
        currentGateId = 0;
        StartTrack();
    }

    public override void OnRemoved()
    {
        // Gates can be destroyed before their track, hence the check on each one.
        foreach (var g in trackGates) if (IsAlive(g)) g.OnClearedGate.Disconnect(SelectNextGate);
    }

    private void FindGates()
    {
        trackGates.Clear();
        Collect(Transform);
        totalGates = trackGates.Count;
    }

    /// <summary>
    /// Walks depth first, parent before children, so the order in the hierarchy is the order of
    /// flight. An inactive object hides its whole branch from the track.
    /// </summary>
    private void Collect(Transform t)
    {
        if (!t.SceneObject.ActiveSelf) return;
        foreach (var g in t.SceneObject.GetComponents<Gate>()) trackGates.Add(g);
        foreach (var child in t.Children) Collect(child);
    }

    public void StartTrack()
    {
        if (trackGates.Count > 0 && currentGateId < trackGates.Count) trackGates[currentGateId].ActivateGate();
    }

    public void SelectNextGate()
    {
        currentGateId++;
        // With three gates, clearing the last moves the index from 2 to 3, which wraps to 0 before
        // completion is reported; listeners therefore already see 0.
        if (currentGateId == trackGates.Count)
        {
            currentGateId = 0;
            OnTrackCompleted.Emit();
        }
        if (currentGateId < trackGates.Count) trackGates[currentGateId].ActivateGate();
    }
}

/// <summary>Holds several tracks, shows one at a time and the progress of the current one.</summary>
public sealed class TrackManager : GameComponent
{
    public const string CompletedLog = "Track completed";

    public List<Track> Tracks = new();
    public AirplaneController? controller;
    public UiText? NumTracksTxt;
    public Track? currentTrack;

    public override void OnBegin()
    {
        Tracks.Clear();
        Collect(Transform);
        foreach (var t in Tracks) t.OnTrackCompleted.Connect(CompletedTrack);
        StartTrack(0);
    }

    public override void OnRemoved()
    {
        foreach (var t in Tracks) if (IsAlive(t)) t.OnTrackCompleted.Disconnect(CompletedTrack);
    }

    /// <summary>
    /// Unlike a track's search for gates, this one enters inactive objects too, so hidden tracks
    /// keep their index.
    /// </summary>
    private void Collect(Transform t)
    {
        foreach (var track in t.SceneObject.GetComponents<Track>()) Tracks.Add(track);
        foreach (var child in t.Children) Collect(child);
    }

    public void StartTrack(int trackId)
    {
        if (trackId < 0 || trackId >= Tracks.Count) return;
        for (int i = 0; i < Tracks.Count; i++)
            if (i != trackId && IsAlive(Tracks[i])) Tracks[i].SceneObject.SetActive(false);
        var chosen = Tracks[trackId];
        chosen.SceneObject.SetActive(true);
        // Resumes at the track's current gate rather than the first. While the track's gate list
        // is still empty this lights nothing, and its own OnBegin starts it.
        chosen.StartTrack();
        currentTrack = chosen;
    }

    public override void OnFrame()
    {
        if (!IsAlive(currentTrack) || !IsAlive(NumTracksTxt)) return;
        NumTracksTxt.Text = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Completed : {currentTrack.currentGateId}/{currentTrack.totalGates}");
    }

    public void CompletedTrack() => Log.Message(CompletedLog);
}
