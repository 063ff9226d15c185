using Downhill.Net;
using Downhill.Race;
using Downhill.Vehicle;

namespace Downhill;

/// <summary>App-start values of every class-wide race value; the app starts so and tests restore them.</summary>
public static class GameStatics
{
    static GameStatics() => AppState.OnReset(Reset);

    /// <summary>Makes sure the reset is registered with <see cref="AppState"/>.</summary>
    public static void Register() { }

    public static void Reset()
    {
        carcontrol.go = false;
        carcontrolmultiplayer.go = false;
        Stage2CarControl.go = false;
        Stage2CarControl.sidespeed = 0;
        Stage2CarControlMultiplayer.go = false;
        Stage2CarControlMultiplayer.sidespeed = 0;
        // The lobbies' picks: "car" and the default host address at app start.
        networkconnnect.choice = "car";
        networkconnnect.connectip = NetSettings.defaultHostAddress;
        networkconnnectstage2.choice = "car";
        networkconnnectstage2.connectip = NetSettings.defaultHostAddress;
        // race start and clock
        timer.totalTime = 0;
        timer.startTime = false;
        endtimer.bestTime = 0;
        endtimer.checkpoint = false;
        endtimerstage2.bestTime = 0;
        endtimerstage2.checkpoint = false;
        endtimerstage2multiplayer.bestTime = 0;
        endtimerstage2multiplayer.checkpoint = false;
        // Meters, tyre smoke and engine sound.
        penaltytimer.penaltyTimer = 0;
        penaltytimerstage2.penaltyTimer = 0;
        penaltytimerwater.penaltyTimer = 0;
        penaltytimerwaterstage2.penaltyTimer = 0;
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
