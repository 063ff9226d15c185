using Downhill.Content.Art;
using Downhill.Race;

namespace Downhill.Content.Scenes;

/// <summary>What a one-player course scene adds for a car that is stuck: the put-back on the car and the prompt that tells of it.</summary>
internal static class RoadReturn
{
    /// <summary>
    /// On the left under the times and the clock, clear of the car, the menu and retry buttons and, on a 4:3
    /// screen too, of the meters' pictures on the right.
    /// </summary>
    static readonly Rect Box = new(24, 172, 720, 52);
    const float TextSize = 24;

    public static BackOnRoad Attach(CourseSite site, CourseStage stage, SceneObject car)
    {
        var panel = new SceneObject("roadprompt");
        var image = panel.AddComponent(new ScreenImage
        {
            texture = Textures.Panel(new Color(0.08f, 0.09f, 0.12f, 0.82f), new Color(1f, 0.85f, 0.3f), 512, 48, 14),
            rect = Box, anchorX = 0f, order = 4,
        });
        var text = new SceneObject("roadprompt text", panel).AddComponent(new ScreenText
        {
            rect = new Rect(Box.X, Box.Y + (Box.Height - TextSize) / 2 - 2, Box.Width, TextSize), fontSize = TextSize,
            align = TextAlign.Center, anchorX = 0f, order = 5,
            color = new Color(1f, 0.95f, 0.8f),
        });
        var rescue = car.AddComponent(new BackOnRoad
        {
            route = site.Route.Points, halfWidth = site.HalfWidth, lift = stage.Lift, hover = stage.IsStage2,
            water = Water(site), prompt = panel, promptText = text,
        });
        // A click on the prompt does what the key does.
        image.Bind(rescue.Request);
        return rescue;
    }

    /// <summary>The course's lakes: each basin out to its banks, and the water under the whole land below the road.</summary>
    static WaterArea[] Water(CourseSite site)
    {
        var areas = site.Baked.Lakes.Select(l => new WaterArea(l.Centre, l.Radius * Courses.LakeBasins.BankFactor, l.Level)).ToList();
        float below = site.Course.look?.lakeBelowRoad ?? 0;
        if (below > 0)
            areas.Add(new WaterArea(Vec3.Zero, float.PositiveInfinity, site.Baked.CentreLine.Min(p => p.Y) - below));
        return areas.ToArray();
    }
}
