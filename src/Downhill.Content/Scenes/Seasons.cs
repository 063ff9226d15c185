namespace Downhill.Content.Scenes;

/// <summary>Sky, sun and fog for each grip type's season, by day and by night.</summary>
public static class Seasons
{
    public static void Lighting(int grip, bool night)
    {
        RenderSettings.Reset();
        var sun = new SceneObject("Sun");
        if (night)
        {
            // A faint moon: beyond the headlights the road's edges and the nearest trees read as shapes, and
            // the night stays dark. Snow throws back what little light there is.
            RenderSettings.ambient = grip == 2 ? new Color(0.08f, 0.09f, 0.14f) : new Color(0.07f, 0.08f, 0.13f);
            RenderSettings.skyTop = new Color(0.005f, 0.01f, 0.035f);
            RenderSettings.skyHorizon = new Color(0.05f, 0.065f, 0.13f);
            RenderSettings.fogColor = new Color(0.03f, 0.04f, 0.075f);
            RenderSettings.fogDensity = 0.005f;
            RenderSettings.stars = 1f;
            sun.rotation = MathUtil.Euler(35, 200, 0);
            sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(0.55f, 0.62f, 0.9f), intensity = grip == 2 ? 0.24f : 0.34f });
            return;
        }
        switch (grip)
        {
            case 1: // autumn: a low golden sun through haze
                RenderSettings.ambient = new Color(0.42f, 0.38f, 0.36f);
                RenderSettings.skyTop = new Color(0.38f, 0.5f, 0.72f);
                RenderSettings.skyHorizon = new Color(0.93f, 0.8f, 0.62f);
                RenderSettings.fogColor = new Color(0.86f, 0.76f, 0.62f);
                RenderSettings.fogDensity = 0.0026f;
                sun.rotation = MathUtil.Euler(26, 60, 0);
                sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.8f, 0.55f), intensity = 0.9f });
                break;
            case 2: // winter: a pale, cold sky and white haze
                RenderSettings.ambient = new Color(0.52f, 0.56f, 0.64f);
                RenderSettings.skyTop = new Color(0.52f, 0.62f, 0.78f);
                RenderSettings.skyHorizon = new Color(0.88f, 0.9f, 0.94f);
                RenderSettings.fogColor = new Color(0.85f, 0.88f, 0.93f);
                RenderSettings.fogDensity = 0.0032f;
                sun.rotation = MathUtil.Euler(22, 150, 0);
                sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(0.92f, 0.95f, 1f), intensity = 0.7f });
                break;
            default: // summer: high sun, deep blue sky
                RenderSettings.ambient = new Color(0.42f, 0.45f, 0.52f);
                RenderSettings.skyTop = new Color(0.25f, 0.48f, 0.85f);
                RenderSettings.skyHorizon = new Color(0.72f, 0.84f, 0.96f);
                RenderSettings.fogColor = new Color(0.72f, 0.8f, 0.9f);
                RenderSettings.fogDensity = 0.0016f;
                sun.rotation = MathUtil.Euler(48, 35, 0);
                sun.AddComponent(new Light { kind = LightKind.Directional, color = new Color(1f, 0.96f, 0.86f), intensity = 0.9f });
                break;
        }
    }

    /// <summary>The hover car's pad dust in the colour of the season's ground: white on snow, leaf-brown in autumn.</summary>
    public static List<Emitter?> Dust(List<Emitter?> trails, int grip)
    {
        (Color start, Color end) = grip switch
        {
            2 => (new Color(0.93f, 0.95f, 0.98f, 0.7f), new Color(0.9f, 0.93f, 0.97f, 0f)),
            1 => (new Color(0.62f, 0.42f, 0.24f, 0.6f), new Color(0.58f, 0.4f, 0.24f, 0f)),
            _ => (new Color(0.62f, 0.52f, 0.38f, 0.6f), new Color(0.6f, 0.5f, 0.36f, 0f)),
        };
        foreach (var e in trails) if (e != null) { e.startColor = start; e.endColor = end; }
        return trails;
    }
}
