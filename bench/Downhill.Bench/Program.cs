using Downhill.Bench;

// One benchmark per run: dotnet run -c Release --project bench/Downhill.Bench -- NAME
string name = args.Length > 0 ? args[0] : "";
return name switch
{
    "frame" => FrameBench.Run(),
    "mixer" => MixerBench.Run(),
    "bake" => BakeBench.Run(),
    "physics" => PhysicsBench.Run(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Downhill.Bench NAME   (frame, mixer, bake, physics)");
    return 2;
}
