namespace Downhill.TerrainPath;

/// <summary>Sits on a terrain object and starts new paths over it.</summary>
public sealed class PathScript : Component
{
    /// <summary>The finished road's look (configured; the content's asphalt, one picture per strip quad).</summary>
    public Material? roadMaterial;

    internal const string NoTerrainMessage = "This script must be attached to a terrain object - Null reference will be thrown";

    protected override void onFirstFrame()
    {
        if (gameObject.GetComponent<Terrain>() == null) Log.Error(NoTerrainMessage);
    }

    /// <summary>Creates a path object at the world origin and gets it ready for nodes; returns its builder.</summary>
    public AttachedPathScript NewPath()
    {
        var path = new SceneObject("Path");
        // Built inactive so the builder is created with its terrain already set.
        path.SetActive(false);
        path.position = Vec3.Zero;
        // Rays that look for the ground must not find the unfinished strip.
        path.layer = Layers.IgnoreRaycast;
        var renderer = path.AddComponent<MeshRenderer>();
        if (roadMaterial != null) renderer.material = roadMaterial;
        path.AddComponent<AttachedPathScript>();
        var script = (AttachedPathScript)path.components.First(c => c.GetType().Name == "AttachedPathScript");
        script.pathMesh = path;
        script.parentTerrain = gameObject;
        path.SetActive(true);
        script.NewPath();
        return script;
    }
}
