/*
 * Puts the static driving values back to false or zero through a callback that AppState holds. The
 * module initializer registers it when the assembly loads, before other code here uses these
 * classes.
 */
using System.Runtime.CompilerServices;

namespace Downhill.Vehicle;

/// <summary>The car dynamics' class-wide values at app start; registered with <see cref="AppState"/> when the game loads.</summary>
static class VehicleResets
{
#pragma warning disable CA2255 // the game assembly registers its own resets as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AppState.OnReset(Reset);

    /// <summary>
    /// Statics outlive a scene, so a slide or steering angle left here would carry into the next
    /// start.
    /// </summary>
    static void Reset()
    {
        Stage2CarControl.go = false;
        Stage2CarControl.sidespeed = 0;
        Stage2CarControlMultiplayer.go = false;
        Stage2CarControlMultiplayer.sidespeed = 0;
        tyresmoke.sidespeed = 0;
        tyresmoke.steerangle = 0;
        tyresmokemultiplayer.sidespeed = 0;
        tyresmokemultiplayer.steerangle = 0;
        tyresmokestage2.sidespeed = 0;
        tyresmokestage2.steerangle = 0;
        tyresmokestage2Multiplayer.sidespeed = 0;
        tyresmokestage2Multiplayer.steerangle = 0;
        carsoundsstage2.speed = 0;
    }
}
