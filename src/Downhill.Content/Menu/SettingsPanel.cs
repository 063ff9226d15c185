using Downhill.Content.Art;
using Downhill.Frontend;

namespace Downhill.Content.Menu;

/// <summary>The settings view of the menu: its panel and button pictures, and the view that runs it.</summary>
public static class SettingsPanel
{
    // Opaque: the title behind must not show through the rows.
    static readonly Color Fill = new(0.08f, 0.1f, 0.16f, 1f), Border = new(1f, 0.7f, 0.2f);
    static readonly Color ButtonFill = new(0.16f, 0.19f, 0.28f, 0.95f), ButtonBorder = new(0.55f, 0.62f, 0.8f);
    static readonly Color TabOn = new(0.85f, 0.5f, 0.15f, 0.95f);

    /// <summary>Adds the view to the menu being built; <paramref name="opener"/> is the title view's settings button.</summary>
    public static SettingsView Build(SceneObject opener, MenuNavigation? navigation)
    {
        var view = new SceneObject("settings").AddComponent(new SettingsView
        {
            panelTexture = Textures.Panel(Fill, Border, 256, 206, 14),
            buttonTexture = Textures.Panel(ButtonFill, ButtonBorder, 128, 32, 8),
            tabTexture = Textures.Panel(ButtonFill, ButtonBorder, 128, 40, 10),
            tabOnTexture = Textures.Panel(TabOn, new Color(1f, 0.9f, 0.6f), 128, 40, 10),
            navigation = navigation,
        });
        opener.AddComponent(new settingsbutton { view = view });
        return view;
    }
}
