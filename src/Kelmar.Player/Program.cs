using Kelmar.Player;

// Entry point of the Kelmar player. Options are parsed into PlayerOptions; each mode has its own runner.
Kelmar.Player.HotRoots.Keep();
var options = PlayerOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
// The game's scripts find the optional realtime (scoreboard) server here.
Kelmar.Net.RealtimeEndpoint.Configure(options.Realtime);
return StartExitCodes.Apply(new HeadlessRunner(options).Run());
