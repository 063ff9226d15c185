/*
 * Turns the state of gamepad 0 into input events, once per call of PollGamepad. Poll makes that
 * call before it closes the event queue's frame, so pad events land in the same frame as mouse and
 * keys. Buttons and axes go through _pad into _events, while the sideways stick is also kept raw
 * in _stickX, which Poll copies out.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Downhill.Engine.Raylib;

/// <summary>The first gamepad, read as its pad inputs and posted to the input queue.</summary>
public sealed unsafe partial class RaylibWindow
{
    readonly GamepadKeys _pad = new();
    /// <summary>
    /// Remembers the last poll, so that a disconnect is acted on once.
    /// </summary>
    bool _padWasConnected;

    void PollGamepad()
    {
        const int pad = 0;
        if (!RL.IsGamepadAvailable(pad))
        {
            // Without this the last stick position would go on steering after the pad is gone.
            _stickX = 0;
            // Inputs held when the pad vanished get no release of their own, so they are let go
            // here.
            if (_padWasConnected) _pad.ReleaseAll(_events);
            _padWasConnected = false;
            return;
        }
        _padWasConnected = true;
        // A full snapshot of the pad; the trigger formula maps -1, 0 and 1 to 0, 0.5 and 1.
        var s = new GamepadState
        {
            connected = true,
            stickX = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftX),
            stickY = RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftY),
            // Triggers rest at -1 on most pads and reach 1 when pressed fully.
            leftTrigger = (RL.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f,
            rightTrigger = (RL.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f,
            dpadLeft = RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
            dpadRight = RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
            dpadUp = RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
            dpadDown = RL.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
            confirm = RL.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
            back = RL.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
            start = RL.IsGamepadButtonDown(pad, GamepadButton.MiddleRight),
            faceLeft = RL.IsGamepadButtonDown(pad, GamepadButton.RightFaceLeft),
            faceTop = RL.IsGamepadButtonDown(pad, GamepadButton.RightFaceUp),
            leftShoulder = RL.IsGamepadButtonDown(pad, GamepadButton.LeftTrigger1),
            rightShoulder = RL.IsGamepadButtonDown(pad, GamepadButton.RightTrigger1),
            select = RL.IsGamepadButtonDown(pad, GamepadButton.MiddleLeft),
        };
        _pad.Apply(s, _events);
        _stickX = s.stickX;
    }

    // The stick across as the pad gives it; the game shapes it into steering.
    float _stickX;
}
