namespace Downhill.Race;

/// <summary>Prepares every material of the course before the countdown ends, so the race does not stutter.</summary>
public sealed class ShaderWarmup : Component
{
    protected override void onFirstFrame() => Platform.WarmUpShaders();
}
