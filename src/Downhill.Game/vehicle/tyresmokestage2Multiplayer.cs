namespace Downhill.Vehicle;

/// <summary>Two-player stage-2 car: skid on the owner's car only, wheels on every copy.</summary>
public class tyresmokestage2Multiplayer : Component
{
    public float forwardspeed;
    /// <summary>Sideways speed of the car in its own frame in the last physics step (+ toward its right); not reset per scene.</summary>
    public static float sidespeed;
    public SoundSource? burnout;
    public SceneObject? leftwheel;
    public SceneObject? rightwheel;
    public SceneObject? leftrear;
    public SceneObject? rightrear;
    /// <summary>Front-wheel steering angle in degrees, from the previous step's slide.</summary>
    public static float steerangle;
    /// <summary>Car speed at which the skid sound reaches pitch 1.</summary>
    public int audioClipSpeed = 35;

    Body? _body;

    protected internal override void onFirstFrame()
    {
        TyreSmokeStep.Setup(this, out burnout, out leftwheel, out rightwheel, out leftrear, out rightrear);
    }

    protected internal override void onPhysicsStep() =>
        TyreSmokeStep.Run(this, ref _body, ref sidespeed, ref steerangle, ref forwardspeed, 2f, 2f, null,
            CarAudio.Owns(this), burnout, leftwheel, rightwheel, leftrear, rightrear, audioClipSpeed);
}
