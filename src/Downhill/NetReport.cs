/*
 * Takes a one-time snapshot of the network game as nested dictionaries for the report. Session
 * state and traffic counters come from the runtime's network backend, while cars and remote copies
 * are found by scanning the live components, and race timing and results come from the lobby
 * object if there is one. Nothing is kept between calls, and a measurement that does not exist yet
 * is given as null instead of NaN or a made-up number.
 */
using Downhill.Net;
using Downhill.Race;

namespace Downhill.App;

/// <summary>The network section of the --report summary.</summary>
public static class NetReport
{
    public static object Make(Runtime rt)
    {
        var s = rt.Backends.Net;
        // The player's choice lives in a static field of two different classes; the presence of a
        // stage-two component decides which one is reported below.
        bool stage2 = Component.FindObjectsOfType<networkconnnectstage2>().Any();
        var copies = new List<object>();
        foreach (var sync in Component.FindObjectsOfType<NetworkRigidbody>())
        {
            var view = sync.GetComponent<NetView>();
            // Only bodies driven by another peer belong here, so own views and bodies without a
            // view are skipped.
            if (view == null || view.isMine) continue;
            copies.Add(new Dictionary<string, object?>
            {
                ["view"] = view.viewId,
                ["template"] = view.template,
                ["owner"] = view.ownerId,
                ["states"] = sync.m_TimestampCount,
                ["placementError"] = float.IsNaN(sync.lastPlacementError) ? null : Math.Round(sync.lastPlacementError, 4),
            });
        }
        var cars = new List<object>();
        // Unlike the copies, this list holds own and remote views alike, but only those with a
        // template. A remote car can stand in both lists; match the entries by their view id.
        foreach (var view in Component.FindObjectsOfType<NetView>())
            if (view.template != null)
                cars.Add(new Dictionary<string, object?>
                {
                    ["view"] = view.viewId, ["template"] = view.template, ["mine"] = view.isMine,
                    ["position"] = new[] { Math.Round(view.gameObject.position.X, 2), Math.Round(view.gameObject.position.Y, 2), Math.Round(view.gameObject.position.Z, 2) },
                    // The way the car faces, as a compass heading in degrees (0 along +z, 90 along +x).
                    ["heading"] = Math.Round(MathUtil.ToEuler(view.gameObject.rotation).Y, 1),
                    ["opacity"] = view.GetComponent<RemoteCopy>() is { } copy && !view.isMine ? Math.Round(copy.opacity, 2) : null,
                });
        // Without a lobby, both clock moments and the whole result are null. With one, the result
        // is present even before a finish: a host time of 61.2346 and no joiner time give 61.235
        // and null.
        var lobby = Component.FindObjectOfType<LobbyFlow>();
        // The refusal counts are copied into a new dictionary, so refusals counted later do not
        // change a report already made.
        return new Dictionary<string, object?>
        {
            ["state"] = s.State.ToString().ToLowerInvariant(),
            ["isHost"] = s.State == PeerState.Host,
            ["peers"] = s.ConnectedPeers,
            ["ownAddress"] = s.OwnAddress,
            ["port"] = s.Port,
            ["messagesSent"] = s.MessagesSent,
            ["messagesReceived"] = s.MessagesReceived,
            ["refused"] = new Dictionary<string, long>(s.RefusedByReason),
            ["statesSent"] = s.StatesSent,
            ["statesReceived"] = s.StatesReceived,
            ["clockOffset"] = Math.Round(s.Offset, 6),
            ["go"] = RaceSession.current?.driving ?? false,
            ["choice"] = stage2 ? networkconnnectstage2.choice : networkconnnect.choice,
            ["cars"] = cars,
            ["copies"] = copies,
            // The shared-clock moment this device's car crossed its start line and its race clock started.
            ["releaseAt"] = lobby == null || double.IsNaN(lobby.releaseAt) ? null : Math.Round(lobby.releaseAt, 4),
            ["clockStartedAt"] = lobby == null || double.IsNaN(lobby.clockStartedAt) ? null : Math.Round(lobby.clockStartedAt, 4),
            ["result"] = lobby == null ? null : new Dictionary<string, object?>
            {
                ["times"] = new Dictionary<string, object?>
                {
                    ["host"] = lobby.result.hostTime is float h ? Math.Round(h, 3) : null,
                    ["joiner"] = lobby.result.joinerTime is float j ? Math.Round(j, 3) : null,
                },
                ["winner"] = lobby.result.winner,
            },
        };
    }
}
