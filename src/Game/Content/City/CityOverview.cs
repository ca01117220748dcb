using System.Numerics;

namespace CitySandbox.Game.Content.City;

/// <summary>
/// A look at the city from above (O): a camera high over the player looking down across the streets, a
/// second press comes down to rooftop height round the player, a third goes back to the player's own
/// camera. A debug view until there is a map.
/// </summary>
public sealed class CityOverview : GameComponent
{
    public Key toggleKey = Key.O;
    public float height = 85f;
    public float back = 95f;
    public float pitch = 38f;
    public float lowHeight = 32f;
    public float lowBack = 34f;

    private Camera? _own;
    private Camera? _overview;

    private bool _low;

    public bool IsShowing => _overview != null && _overview.Enabled;

    public override void OnFrame()
    {
        if (GameRuntime.Current?.Input.GetKeyDown(toggleKey) != true) return;
        if (!IsShowing) Show(low: false);
        else if (!_low) Show(low: true);
        else Hide();
    }

    public void Show(bool low)
    {
        _low = low;
        if (IsShowing) { Place(); return; }
        _own = Camera.Main;
        if (_own == null) return;
        if (_overview == null)
        {
            var o = new SceneObject("Overview Camera");
            _overview = o.AddComponent<Camera>();
            _overview.FarPlane = 1400f;
        }
        _overview.FieldOfView = _own.FieldOfView;
        Place();
        _own.Enabled = false;
        _overview.Enabled = true;
    }

    private void Place()
    {
        var target = Game.Player.PlayerReferenceManager.instance?.GetPlayer()?.Transform.Position ?? Vector3.Zero;
        float yaw = IsAlive(_own) ? MathUtil.ToEuler(_own.Transform.Rotation).Y : 0f;
        var rot = MathUtil.Euler(pitch, yaw, 0f);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z));
        var at = target - flat * (_low ? lowBack : back) + new Vector3(0f, _low ? lowHeight : height, 0f);
        _overview!.Transform.SetPositionAndRotation(at, MathUtil.LookRotation(target - at));
    }

    public void Hide()
    {
        if (_overview != null) _overview.Enabled = false;
        if (IsAlive(_own)) _own.Enabled = true;
    }
}
