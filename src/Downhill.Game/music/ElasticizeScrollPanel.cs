namespace Downhill.MusicPlayer;

/// <summary>
/// Lets the music player's scroll view be dragged anywhere, and springs it back inside its bounds 4 seconds
/// after a drag ends.
/// </summary>
public class ElasticizeScrollPanel : Component
{
    public ScrollView? MusicPlayer;
    public Routine? IsSnapping;

    public const float SnapDelay = 4f;

    protected override void onFirstFrame() => startSnapping();

    protected override void onDragBegin()
    {
        if (MusicPlayer != null) MusicPlayer.movementType = ScrollMovement.Unrestricted;
        stopSnapping();
    }

    protected override void onDragEnd()
    {
        stopSnapping();
        startSnapping();
    }

    public void startSnapping() => IsSnapping = StartRoutine(Snap());

    public void stopSnapping()
    {
        if (IsSnapping != null) StopRoutine(IsSnapping);
        if (MusicPlayer != null) MusicPlayer.movementType = ScrollMovement.Unrestricted;
    }

    IEnumerator<object?> Snap()
    {
        yield return new WaitSeconds(SnapDelay);
        if (MusicPlayer != null)
        {
            MusicPlayer.movementType = ScrollMovement.Elastic;
            MusicPlayer.elasticity = 0.2f;
        }
    }
}
