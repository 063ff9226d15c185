namespace Downhill.Frontend;

/// <summary>Title view's play button: flies the menu camera to the courses; undoes a paused race's silence.</summary>
public class playbutton : Component
{
    /// <summary>The object that carries the camera path animation.</summary>
    public SceneObject? camerapath;

    public const string PathState = "camerastart";

    protected override void onCreated()
    {
        // A race paused to "menu" left the time scale and the listener at 0.
        Clock.timeScale = 1;
        Platform.listenerVolume = 1;
    }

    protected override void onFirstFrame() => Clock.targetFrameRate = 120;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--)
        {
            var anim = camerapath!.GetComponent<Animation>()!;
            anim[PathState]!.speed = 1;
            anim.Play();
            TouchRay.Click(this);
        }
    }
}

/// <summary>Flies the menu camera back along its path to the title view.</summary>
public class backbutton : Component
{
    public SceneObject? camerapath;

    protected override void onFrame()
    {
        for (int n = TouchRay.Presses(gameObject); n > 0; n--)
        {
            var anim = camerapath!.GetComponent<Animation>()!;
            var st = anim[playbutton.PathState]!;
            st.normalizedTime = 1;
            st.speed = -1;
            anim.Play();
            TouchRay.Click(this);
        }
    }
}

/// <summary>The press relay: every touch that begins on an object tells that object it was pressed.</summary>
public class onmousedownmobile : Component
{
    protected override void onFrame()
    {
        var cam = GetComponent<Camera>();
        if (cam == null) return;
        for (int i = 0; i < Input.touchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase != TouchPhase.Began || Input.IsOnScreenLayer(t)) continue;
            if (Physics.Raycast(cam.ScreenPointToRay(t.position), out var hit)) PressRelay.Send(PressRelay.Target(hit));
        }
    }
}
