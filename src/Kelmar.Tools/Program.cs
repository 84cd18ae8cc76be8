// Content pipeline command line; commands land with the tools that need them.
Console.Error.WriteLine("usage: Kelmar.Tools <command> [options]");
return 2;
