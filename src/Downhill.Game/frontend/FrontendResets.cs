using System.Runtime.CompilerServices;

namespace Downhill.Frontend;

/// <summary>The front end's class-wide values at app start; registered with <see cref="AppState"/> when the game loads.</summary>
static class FrontendResets
{
#pragma warning disable CA2255 // the game assembly registers its own resets as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AppState.OnReset(Reset);

    static void Reset()
    {
        playersselect.multiplayer = false;
        reverseselect.reverse = false;
        timeselect.night = false;
        levelnumbers.pagenumber = 0;
    }
}
