using System.Runtime.CompilerServices;

namespace Downhill.MusicPlayer;

/// <summary>The music player's class-wide values at app start: no singleton, the seeded shuffle.</summary>
static class MusicResets
{
#pragma warning disable CA2255 // the game assembly registers its own resets as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AppState.OnReset(YonderlyMusicManager.ResetClassState);
}
