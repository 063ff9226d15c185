using Downhill.App;
using Downhill.Tests.Support;

namespace Downhill.Tests.Host;

public class ScriptDragTests
{
    [Fact]
    public void A_drag_presses_moves_in_a_line_over_half_a_second_and_releases_where_it_ends()
    {
        var a = ScriptAction.ParseLine("0.1 drag 100 200 300 400");
        Assert.Equal((new Vec2(100, 200), new Vec2(300, 400)), (a.Point, a.To));
        Assert.Throws<FormatException>(() => ScriptAction.ParseLine("0.1 drag 100 200 300"));

        var seen = new List<Touch>();
        using var g = TestGame.With(_ => new SceneObject("touches").AddComponent(new Seen { into = seen }), dt: 0.05f);
        new ScriptDriver(g.Runtime, [a], headless: true).Attach();
        g.Frames(20);
        Assert.Equal(TouchPhase.Began, seen[0].phase);
        Assert.Equal(new Vec2(100, 200), seen[0].position);
        Assert.Contains(seen, t => t.phase == TouchPhase.Moved && t.position.X > 100 && t.position.X < 300);
        var end = Assert.Single(seen, t => t.phase == TouchPhase.Ended);
        Assert.Equal(new Vec2(300, 400), end.position);
        Assert.All(seen, t => Assert.Equal(seen[0].fingerId, t.fingerId));
    }

    sealed class Seen : Component
    {
        public List<Touch> into = null!;
        protected internal override void onFrame() => into.AddRange(Input.touches);
    }
}
