using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>Real touch points beyond the first (the first is the mouse), with the phase each is in.</summary>
public sealed unsafe partial class RaylibWindow
{
    // Where each finger was last frame, by its id; a finger not seen again has ended there.
    readonly Dictionary<int, Vec2> _fingers = new();
    readonly Dictionary<int, Vec2> _fingersNow = new();

    void PollTouchPoints(InputState state, Vector2 scale)
    {
        _fingersNow.Clear();
        int n = RL.GetTouchPointCount();
        for (int i = 1; i < n; i++)
        {
            int id = RL.GetTouchPointId(i) + 1;
            var at = RL.GetTouchPosition(i) * scale;
            _fingersNow[id] = at;
            var phase = !_fingers.TryGetValue(id, out var was) ? TouchPhase.Began : was == at ? TouchPhase.Stationary : TouchPhase.Moved;
            state.AddTouch(new Touch(id, at, phase));
        }
        foreach (var (id, at) in _fingers)
            if (!_fingersNow.ContainsKey(id)) state.AddTouch(new Touch(id, at, TouchPhase.Ended));
        _fingers.Clear();
        foreach (var (id, at) in _fingersNow) _fingers[id] = at;
    }
}
