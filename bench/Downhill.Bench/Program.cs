using Downhill.Bench;

string name = args.Length > 0 ? args[0] : "";
return name switch
{
    "mixer" => MixerBench.Run(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Downhill.Bench NAME   (benchmarks: mixer)");
    return 2;
}
