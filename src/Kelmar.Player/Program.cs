using Kelmar.Player;

// Entry point of the Kelmar player. Options are parsed into PlayerOptions; PlayerRunner runs both modes (window and
// headless), choosing by the options.
var options = PlayerOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(PlayerOptions.Usage);
    return 2;
}
// The game's scripts find the optional realtime (scoreboard) server here.
Kelmar.Net.RealtimeEndpoint.Configure(options.Realtime);
return StartExitCodes.Apply(new PlayerRunner(options).Run());
