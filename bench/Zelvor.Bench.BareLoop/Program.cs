using Zelvor.Bench.BareLoop;

// bareloop [--seconds S] [--screen WxH]: draws until S seconds have passed, then prints its figures
float seconds = 15;
int width = 540, height = 960;
for (int i = 0; i + 1 < args.Length; i++)
{
    if (args[i] == "--seconds") seconds = float.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
    else if (args[i] == "--screen" && args[i + 1].Split('x') is [var w, var h]) { width = int.Parse(w); height = int.Parse(h); }
}
using var loop = new BareLoop(width, height, seconds);
loop.Run();
return 0;
