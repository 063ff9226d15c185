namespace Downhill.Host;

/// <summary>
/// Sits between the outside world and the simulation for one run: it is handed each frame's time and, once
/// the window, the pad and any script have filled it, the frame's input. A recorder keeps both; a player
/// replaces both with what a run file holds, so nothing else reaches the simulation.
/// </summary>
public interface IFrameTap
{
    /// <summary>The frame time the simulation is to use, given the one the loop measured.</summary>
    float FrameTime(Runtime rt, float dt);
    /// <summary>The frame's input is complete; a player overwrites it here.</summary>
    void Input(Runtime rt, InputState input);
    /// <summary>The frame's steps and hooks have run (before the draw and the end-of-frame scene loads).</summary>
    void EndFrame(Runtime rt);
}
