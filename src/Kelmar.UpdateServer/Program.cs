using Kelmar.UpdateServer;

// The update server on its own:
//   dotnet run --project src/Kelmar.UpdateServer -- --content DIR --urls http://127.0.0.1:PORT
// DIR holds one folder per platform ("Android", "Linux", ...) with "ver", "res" and single files;
// they are served at /hot/DLC/{platform}/{file}. Fault switches (for trying the client by hand):
//   --drop-after N  --corrupt-at N  --fail-500  --status CODE  --ignore-range  --throttle BYTES_PER_S  --stall
string? content = null;
string urls = "http://127.0.0.1:8080";
var faults = new ServerFaults();
try
{
    for (int i = 0; i < args.Length; i++)
    {
        string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        long Number() { string v = Value(); return long.TryParse(v, out var n) && n >= 0 ? n : throw new ArgumentException($"not a byte count: {v}"); }
        switch (args[i])
        {
            case "--content": content = Value(); break;
            case "--urls": urls = Value(); break;
            case "--drop-after": faults.DropAfterBytes = Number(); break;
            case "--corrupt-at": faults.CorruptAt = Number(); break;
            case "--fail-500": faults.Answer500 = true; break;
            case "--status":
                long code = Number();
                faults.AnswerStatus = code is >= 400 and <= 599 ? (int)code : throw new ArgumentException($"--status needs an error status from 400 to 599, not {code}");
                break;
            case "--ignore-range": faults.IgnoreRange = true; break;
            case "--throttle": faults.BytesPerSecond = Number(); break;
            case "--stall": faults.Stall = true; break;
            default: throw new ArgumentException($"unknown option {args[i]}");
        }
    }
    if (content is null) throw new ArgumentException("--content DIR is required");
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"error: {e.Message}");
    Console.Error.WriteLine("usage: Kelmar.UpdateServer --content DIR [--urls http://127.0.0.1:PORT] [fault switches]");
    return 2;
}

try
{
    using var server = UpdateServerHost.Start(content, urls, faults, ownsProcess: true);
    Console.WriteLine($"Serving {server.Root} at {server.ContentAddress}{{platform}}/{{file}}");
    server.WaitForShutdown();
    return 0;
}
catch (Exception e) when (e is IOException or DirectoryNotFoundException)
{
    Console.Error.WriteLine($"error: {e.Message}");
    return 1;
}
