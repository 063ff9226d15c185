using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill.Chase;

/// <summary>What a car reads from its controls: steering -1 (left) to 1 (right), throttle and brake 0 to 1.</summary>
public readonly record struct CarInputs(float steer, float throttle, float brake)
{
    /// <summary>The controls as the car holds them now (the stage-1 car thrusts whenever the race runs).</summary>
    public static CarInputs Read(SceneObject car, CarKind kind)
    {
        if (kind == CarKind.Stage1)
            return car.GetComponent<carcontrol>() is { } c ? new CarInputs(c.turndirection, carcontrol.go ? 1 : 0, c.brakeson) : default;
        return car.GetComponent<HoverCarControl>() is { } h
            ? new CarInputs(h.steeraxis, MathF.Max(0, h.accelaxis), MathF.Max(0, -h.accelaxis)) : default;
    }

    public static sbyte Quantize(float v) => (sbyte)Math.Clamp((int)MathF.Round(v * 127f), -127, 127);
}

/// <summary>
/// Three small bars under the clock: the steering (from the middle left or right), the throttle and the brake
/// as the car reads them. The replay feeds it the recorded ones; in a race it shows the live ones when the
/// player has turned it on in the gameplay settings.
/// </summary>
public sealed class InputOverlay : Component
{
    public ScreenImage? steerBar, throttleBar, brakeBar;
    public ScreenImage?[] frame = [];
    public readonly List<ScreenText> labels = new();
    public SceneObject? car;
    public CarKind carKind = CarKind.Stage1;
    /// <summary>Set by the replay while it feeds the overlay.</summary>
    public bool replaying;

    public const float SteerHalfWidth = 90f, BarWidth = 90f;
    Rect _steer, _throttle, _brake;
    bool _shown = true;

    protected override void onCreated()
    {
        if (steerBar != null) _steer = steerBar.rect;
        if (throttleBar != null) _throttle = throttleBar.rect;
        if (brakeBar != null) _brake = brakeBar.rect;
        Show(false);
    }

    protected override void onFrame()
    {
        if (replaying) return;
        bool on = Settings.Current.InputOverlay && car != null && timer.startTime;
        if (on != _shown) Show(on);
        if (on) Set(CarInputs.Read(car!, carKind));
    }

    public void Show(bool on)
    {
        _shown = on;
        foreach (var i in (ReadOnlySpan<ScreenImage?>)[steerBar, throttleBar, brakeBar]) if (i != null) i.enabled = on;
        foreach (var f in frame) if (f != null) f.enabled = on;
        foreach (var l in labels) l.enabled = on;
    }

    /// <summary>Draws the bars for these inputs (the rects change in place: nothing is allocated).</summary>
    public void Set(CarInputs c)
    {
        if (steerBar != null)
        {
            float w = MathF.Abs(c.steer) * SteerHalfWidth;
            steerBar.rect = _steer with { X = c.steer < 0 ? _steer.X - w : _steer.X, Width = MathF.Max(1, w) };
        }
        if (throttleBar != null) throttleBar.rect = _throttle with { Width = MathF.Max(1, c.throttle * BarWidth) };
        if (brakeBar != null) brakeBar.rect = _brake with { Width = MathF.Max(1, c.brake * BarWidth) };
    }
}
