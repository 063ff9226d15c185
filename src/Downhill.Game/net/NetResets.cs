using System.Runtime.CompilerServices;

namespace Downhill.Net;

/// <summary>The lobbies' class-wide picks at app start: "car" and the default host address.</summary>
static class NetResets
{
#pragma warning disable CA2255 // the game assembly registers its own resets as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AppState.OnReset(Reset);

    static void Reset()
    {
        networkconnnect.choice = "car";
        networkconnnect.connectip = NetSettings.defaultHostAddress;
        networkconnnectstage2.choice = "car";
        networkconnnectstage2.connectip = NetSettings.defaultHostAddress;
    }
}
