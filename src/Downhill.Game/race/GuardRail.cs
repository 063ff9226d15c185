namespace Downhill.Race;

/// <summary>
/// A stage-2 guard rail segment: the player's car knocking it damages the cargo by the knock's horizontal force,
/// and any touch spills the water. It reports to the session, which keeps the one value of each.
/// </summary>
public sealed class GuardRail : Component
{
    RaceSession? _session;
    bool _touching;

    protected override void onCreated() => _session = RaceSession.current;

    protected override void onContactBegin(Contact c)
    {
        if (!c.other.CompareTag("Player") || (_session ??= RaceSession.current) is not { } session) return;
        session.Knock(c.impulse);
        if (!_touching) { _touching = true; session.Touch(true); }
    }

    protected override void onContactEnd(Contact c)
    {
        if (!c.other.CompareTag("Player") || !_touching) return;
        _touching = false;
        _session?.Touch(false);
    }
}
