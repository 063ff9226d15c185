namespace Downhill.Content.Cars;

/// <summary>How one of the six cars looks on stage 1: its body's proportions and its add-on parts (the paint is the roster's).</summary>
public sealed record CarLook(Vec3 Proportions, Color Trim, bool PopUpLamps, bool Wing, bool BigWing, bool Scoop, bool Stripe);

/// <summary>How one of the six cars looks as a hover car: its hull and the glow of its pads (the paint is the roster's).</summary>
public sealed record HoverLook(HoverShape Shape, Color Glow);

/// <summary>One of the six two-player cars: its network name (also its spawn template and lobby picture), paint and looks.</summary>
public sealed record RosterCar(string Name, Color Paint, CarLook Look, HoverLook Hover);

/// <summary>
/// The six cars of the two-player scenes, in the lobby's order. A name is what peers spawn and what the
/// lobby's pictures are called, so it keeps its spelling; a pick means the same car on either stage.
/// </summary>
public static class CarRoster
{
    public static readonly RosterCar[] All =
    [
        new("ae86", new Color(0.95f, 0.95f, 0.93f),
            new(new Vec3(0.95f, 1.06f, 0.93f), new Color(0.08f, 0.08f, 0.09f), PopUpLamps: true, Wing: false, BigWing: false, Scoop: false, Stripe: true),
            new(HoverShape.Wedge, new Color(0.35f, 0.85f, 1f))),
        new("rx7fc", new Color(0.78f, 0.1f, 0.1f),
            new(new Vec3(1.0f, 0.92f, 0.98f), new Color(0.15f, 0.15f, 0.16f), PopUpLamps: true, Wing: true, BigWing: false, Scoop: false, Stripe: false),
            new(HoverShape.Dart, new Color(1f, 0.55f, 0.2f))),
        new("rx7fd", new Color(0.98f, 0.78f, 0.08f),
            new(new Vec3(1.07f, 0.86f, 1.0f), new Color(0.12f, 0.12f, 0.12f), PopUpLamps: false, Wing: true, BigWing: false, Scoop: false, Stripe: false),
            new(HoverShape.Wedge, new Color(1f, 0.3f, 0.85f))),
        new("skyline", new Color(0.34f, 0.3f, 0.55f),
            new(new Vec3(1.05f, 1.0f, 1.1f), new Color(0.1f, 0.1f, 0.12f), PopUpLamps: false, Wing: true, BigWing: true, Scoop: false, Stripe: false),
            new(HoverShape.Sled, new Color(0.55f, 1f, 0.45f))),
        new("sil80", new Color(0.2f, 0.62f, 0.45f),
            new(new Vec3(0.98f, 0.96f, 1.04f), new Color(0.85f, 0.86f, 0.88f), PopUpLamps: false, Wing: false, BigWing: false, Scoop: false, Stripe: true),
            new(HoverShape.Sled, new Color(1f, 0.9f, 0.4f))),
        new("evo", new Color(0.12f, 0.35f, 0.85f),
            new(new Vec3(0.97f, 1.09f, 0.97f), new Color(0.9f, 0.9f, 0.92f), PopUpLamps: false, Wing: true, BigWing: true, Scoop: true, Stripe: false),
            new(HoverShape.Dart, new Color(0.95f, 0.95f, 1f))),
    ];

    /// <summary>The car of that name, or null for a name that is none of the six.</summary>
    public static RosterCar? Of(string name) => Array.Find(All, c => c.Name == name);
}
