using Downhill.Content;
using Downhill.Frontend;
using Downhill.MusicPlayer;
using Downhill.Tests.Support;

namespace Downhill.Tests.Settings;

public class SettingsMusicPanelTests
{
    /// <summary>
    /// In a window narrower than 16:9 the music panel would lie over the title's buttons, so it starts folded
    /// away; opened there by the player, it would lie over the settings too: it fades out while they are open
    /// and comes back with "back", and so does its button. At 16:9 both stay up beside them.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1024, 768, true)]
    [InlineData(640, 700, true)]
    public void The_music_panel_keeps_off_the_title_and_steps_aside_only_where_it_would_cover_the_settings(int width, int height, bool narrow)
    {
        using var g = new TestGame();
        ((NullRenderer)g.Runtime.Backends.Renderer).Size = new Vec2(width, height);
        GameScenes.Register(g.Runtime.SceneList);
        g.Load("menu");
        g.Seconds(1);
        var group = YonderlyMusicManager.instance!.canvasGroup!;
        Assert.Equal(narrow ? 0f : 1f, group.alpha);
        if (narrow)
        {
            Component.FindObjectOfType<MusicPanelLinks>()!.ToggleCanvas();
            g.Seconds(2.5f);
            Assert.Equal(1f, group.alpha);
        }
        var view = Component.FindObjectOfType<SettingsView>()!;
        view.Open();
        g.Seconds(2.5f);
        Assert.Equal(narrow ? 0f : 1f, group.alpha);
        // Its "Music" button goes with it where it would stand on the settings panel's corner.
        Assert.Equal(!narrow, SceneObject.Find("MusicToggle") != null);
        view.Close();
        g.Seconds(2.5f);
        Assert.Equal(1f, group.alpha);
        Assert.NotNull(SceneObject.Find("MusicToggle"));
    }
}
