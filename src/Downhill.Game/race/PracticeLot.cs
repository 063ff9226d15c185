namespace Downhill.Race;

/// <summary>The practice lot's retry: the retry key starts the lot again at once, without pausing first.</summary>
public sealed class PracticeLot : Component
{
    /// <summary>The pause screen's retry control; while it shows, it takes the key itself.</summary>
    public SceneObject? retrybutton;

    protected override void onFrame()
    {
        if (Settings.WasPressed("retry") && !(retrybutton?.activeInHierarchy ?? false)) Scenes.Load(Scenes.activeIndex);
    }
}
