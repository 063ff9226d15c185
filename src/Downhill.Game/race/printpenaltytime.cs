using System.Globalization;

namespace Downhill.Race;

/// <summary>The penalty line: the stage-1 cargo meter as text.</summary>
public class printpenaltytime : Component
{
    ScreenText? _text;
    float _shown = float.NaN;
    bool _warned;

    protected override void onFrame()
    {
        _text ??= GetComponent<ScreenText>();
        if (_text == null)
        {
            if (!_warned) Log.Warn($"printpenaltytime on '{name}': no screen text to write the penalty line on");
            _warned = true;
            return;
        }
        float v = penaltytimer.penaltyTimer;
        // Rebuild the string only when the value changes, so a steady frame allocates nothing.
        if (v.Equals(_shown) && _text.text.Length > 0) return;
        _shown = v;
        _text.text = "Penalty: " + v.ToString("f2", CultureInfo.InvariantCulture);
    }
}
