using Downhill.Bench;

// One benchmark per run: dotnet run -c Release --project bench/Downhill.Bench -- NAME
string name = args.Length > 0 ? args[0] : "";
return name switch
{
    "frame" => FrameBench.Run(),
    "mixer" => MixerBench.Run(),
    "music" => MusicBench.Run(),
    "bake" => BakeBench.Run(),
    "physics" => PhysicsBench.Run(),
    "race" => args.Length > 1 ? RaceBench.Run(args[1]) : RaceBench.Run("lakeside") | RaceBench.Run("meadowrun"),
    "race-ghost" => ChaseBench.Run(args.Length > 1 ? args[1] : "lakeside"),
    "load" => LoadBench.Run(args.Length > 1 ? args[1] : "ridgeline"),
    "render" => RenderBench.Run(args.Length > 1 ? args[1] : "ridgeline"),
    "net" => NetBench.Run(args.Length > 1 ? args[1] : "lakeside"),
    "startup" => StartupBench.Run(),
    "bare-window" => StartupBench.BareWindow(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Downhill.Bench NAME   (frame, mixer, music, bake, physics, race [COURSE], race-ghost [COURSE], startup, load [COURSE], render [COURSE], net [COURSE])");
    return 2;
}
