/*
 * Puts the static race state back to its starting values: these fields outlive a scene load, so
 * what one run leaves in them would otherwise carry into the next. Register only hands Reset to
 * AppState, which decides when it runs.
 */
using System.Runtime.CompilerServices;

namespace Downhill.Race;

/// <summary>The race rules' class-wide values at app start; registered with <see cref="AppState"/> when the game loads.</summary>
static class RaceResets
{
#pragma warning disable CA2255 // the game assembly registers its own resets as it loads
    /// <summary>
    /// The runtime calls this by itself as the assembly loads, so it must stay static, without
    /// parameters or a return value.
    /// </summary>
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AppState.OnReset(Reset);

    static void Reset()
    {
        carcontrol.go = false;
        carcontrolmultiplayer.go = false;
        timer.totalTime = 0;
        timer.startTime = false;
        // Zero stands apart from a real result: RaceTimes.IsBest accepts only times above 0.
        endtimer.bestTime = 0;
        endtimer.bestStored = false;
        endtimer.checkpoint = false;
        endtimerstage2.bestTime = 0;
        endtimerstage2.checkpoint = false;
        endtimerstage2multiplayer.bestTime = 0;
        endtimerstage2multiplayer.checkpoint = false;
        penaltytimer.penaltyTimer = 0;
        penaltytimerstage2.penaltyTimer = 0;
        penaltytimerwater.penaltyTimer = 0;
        penaltytimerwaterstage2.penaltyTimer = 0;
        RaceSession.Forget();
    }
}
