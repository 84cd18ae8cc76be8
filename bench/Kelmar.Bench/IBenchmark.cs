namespace Kelmar.Bench;

/// <summary>One benchmark: measures a Kelmar path against its plain baseline and prints the ratio.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line.</summary>
    string Name { get; }
    /// <summary>One line saying what is measured against what.</summary>
    string Description { get; }
    /// <summary>Runs the measurement and prints its rows.</summary>
    void Run();
}
