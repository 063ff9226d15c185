using Downhill.Vehicle;

namespace Downhill.Race;

/// <summary>What a full stage-2 meter does in a two-player scene: this device's car stops and the lobby's menu and retry show.</summary>
internal static class TwoPlayerMeters
{
    public static void Stop(Component meter)
    {
        // A full meter stays full: act once, when it stops a running car.
        if (!Stage2CarControlMultiplayer.go) return;
        Stage2CarControlMultiplayer.go = false;
        Show(meter, "menu");
        Show(meter, "retry");
    }

    static void Show(Component meter, string name)
    {
        if (RaceLookup.Find<ScreenImage>(meter, name) is { } image) image.enabled = true;
    }
}
