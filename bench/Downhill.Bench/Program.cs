using Downhill.Bench;

// One benchmark per run: dotnet run -c Release --project bench/Downhill.Bench -- NAME
string name = args.Length > 0 ? args[0] : "";
return name switch
{
    "frame" => FrameBench.Run(),
    "mixer" => MixerBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 16),
    "music" => MusicBench.Run(),
    "bake" => BakeBench.Run(args.Length > 1 ? args[1] : "ridgeline", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 2049),
    "physics" => PhysicsBench.Run(),
    "race" => args.Length > 1 ? RaceBench.Run(args[1]) : RaceBench.Run("lakeside") | RaceBench.Run("meadowrun"),
    "runs" => RunBench.Run(args.Length > 1 ? args[1] : "lakeside"),
    "race-ghost" => ChaseBench.Run(args.Length > 1 ? args[1] : "lakeside"),
    "load" => LoadBench.Run(args[1..]),
    "load-one" when args.Length > 2 => LoadBench.One(args[1], args[2]),
    "render" => RenderBench.Run(args.Length > 1 ? args[1] : "ridgeline"),
    "render-cost" => RenderCostBench.Run(args[1..]),
    "render-cost-one" when args.Length > 4 => RenderCostBench.One(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture), args[3], args[4]),
    "net" => NetBench.Run(args.Length > 1 ? args[1] : "lakeside"),
    "net-flood" => NetFloodBench.Run(),
    "startup" => StartupBench.Run(),
    "bare-window" => StartupBench.BareWindow(),
    "editor" => EditorBench.Run(window: args.Length > 1 && args[1] == "window"),
    "verify" => OnlineBench.Verify(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 0),
    "board-query" => OnlineBench.BoardQuery(args.Length > 1 ? args[1] : "sqlite", args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000),
    "submit-rate" => OnlineBench.SubmitRate(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Downhill.Bench NAME   (frame, mixer [SOURCES], music, bake [COURSE|bench] [RESOLUTION], physics, race [COURSE], race-ghost [COURSE], runs [COURSE], startup, load [SCENE...], render [COURSE], render-cost [parts COURSE|land] [ROUNDS] [FRAMES], net [COURSE], net-flood, verify [WORKERS], board-query sqlite|postgres [RUNS], submit-rate, editor [window])");
    return 2;
}
