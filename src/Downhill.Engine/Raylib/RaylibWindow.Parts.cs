namespace Downhill.Engine.Raylib;

/// <summary>
/// Parts of the frame that can be left out, for measuring what each costs the rasteriser
/// (DOWNHILL_DRAW_OFF=terrain,water...; the render-cost benchmark sets it). Drawing only: the scene, its
/// physics and its race are the same with any part off.
/// </summary>
public sealed partial class RaylibWindow
{
    [Flags]
    public enum DrawPart
    {
        None = 0, Sky = 1, Terrain = 2, Road = 4, Scenery = 8, Water = 16, Cars = 32, Other = 64, Particles = 128, Labels = 256, Hud = 512,
    }

    /// <summary>The parts left out of every frame.</summary>
    public DrawPart PartsOff { get; set; } = ParsePartsOff(Environment.GetEnvironmentVariable("DOWNHILL_DRAW_OFF"));

    public static DrawPart ParsePartsOff(string? list)
    {
        var off = DrawPart.None;
        if (string.IsNullOrWhiteSpace(list)) return off;
        foreach (var name in list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            if (Enum.TryParse<DrawPart>(name, true, out var p)) off |= p;
            else Log.Warn($"DOWNHILL_DRAW_OFF: no part '{name}' (sky, terrain, road, scenery, water, cars, other, particles, labels, hud)");
        return off;
    }

    bool Off(DrawPart p) => (PartsOff & p) != 0;

    static readonly int TerrainLayer = Layers.NameToLayer("Terrain"), RoadLayer = Layers.NameToLayer("Road"),
        SceneryLayer = Layers.NameToLayer("Scenery"), CarLayer = Layers.NameToLayer("Car"), CharactersLayer = Layers.NameToLayer("Characters");

    /// <summary>Which part a mesh on this layer belongs to.</summary>
    static DrawPart PartOf(int layer) =>
        layer == TerrainLayer ? DrawPart.Terrain
        : layer == RoadLayer ? DrawPart.Road
        : layer == SceneryLayer ? DrawPart.Scenery
        : layer == Layers.Water ? DrawPart.Water
        : layer == CarLayer || layer == CharactersLayer ? DrawPart.Cars
        : DrawPart.Other;
}
