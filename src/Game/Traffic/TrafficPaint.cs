using CitySandbox.Game.Vehicles;

namespace CitySandbox.Game.Traffic;

/// <summary>
/// The palette a traffic car's template paints it from, one colour drawn each time a car is made. A car the
/// spawner hands out again draws its colour the same way, at the same point of the spawn, so the run's
/// draws (and what follows from them) stay what they would be with a new car.
/// </summary>
public sealed class TrafficPaint : GameComponent
{
    public Color[] palette = [];

    /// <summary>Draws a colour from the palette and paints the car in it, as its template would.</summary>
    public void Repaint()
    {
        if (palette.Length == 0) return;
        var colour = palette[GameRandom.Range(0, palette.Length)];
        var changers = GetComponent<Vehicle>()?._vehicleColorChanger;
        if (changers == null) return;
        foreach (var c in changers)
            if (IsAlive(c)) c.PaintAsBuilt(colour);
    }
}
