/*
 * Pauses through carcontrol's shared toggle, and leaves or restarts the course by loading a scene.
 */
namespace Downhill.Race;

/// <summary>The pause, menu and retry operations of stage-2 scenes.</summary>
public class pausebuttonsstage2 : Component
{
    public SceneObject? pausebutton;
    public SceneObject? retrybutton;
    public SceneObject? menubutton;

    /// <summary>
    /// A retry during a pause does not itself undo the muting, so sound is restored here.
    /// </summary>
    protected override void onFirstFrame() => Platform.listenerVolume = 1;

    public void pause() => carcontrol.TogglePause(menubutton, retrybutton);
    public void menu() => Scenes.Load("menu");
    public void retry() => Scenes.Load(Scenes.activeIndex);
}
