using Downhill.Frontend;

namespace Downhill.Chase;

/// <summary>The menu's ghost toggle: shows or hides the ghost car in one-player races, kept as a setting.</summary>
public class ghostselect : Component
{
    public WorldText? label;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--)
        {
            Settings.Change(s => s.Ghost = !s.Ghost);
            Settings.Save();
            TouchRay.Click(this);
        }
        // The settings view can change it too.
        if (label != null) label.text = Settings.Current.Ghost ? "on" : "off";
    }
}

/// <summary>
/// A medal beside a course's completion mark: the best medal the stored best time of its scene earns
/// (the preferences store's best time, as the marks read it). No medal, no targets or no usable time: hidden.
/// </summary>
public class Showmedal : Component
{
    public string scene = "";
    public MedalTargets targets;
    public Texture? gold, silver, bronze;

    public Medal medal { get; private set; }

    protected override void onFirstFrame()
    {
        medal = targets.Any && Race.BestTimes.Has(scene) ? targets.For(Prefs.GetFloat(scene)) : Medal.None;
        var r = GetComponent<MeshRenderer>();
        var tex = medal switch { Medal.Gold => gold, Medal.Silver => silver, Medal.Bronze => bronze, _ => null };
        if (r != null && tex != null) r.material.texture = tex;
        gameObject.SetActive(tex != null);
    }
}
