namespace Kelmar.Fuzz;

/// <summary>How one input ended.</summary>
public enum Outcome
{
    /// <summary>The reader took the input (it may have made sense of damaged bytes).</summary>
    Accepted,
    /// <summary>The reader refused the input the documented way (its error type, or null and a logged error).</summary>
    Rejected,
    /// <summary>An exception the reader does not document escaped.</summary>
    UnexpectedException,
    /// <summary>The input ran past the time limit.</summary>
    Hang,
    /// <summary>The worker process died on the input.</summary>
    ProcessDeath,
    /// <summary>The input made the worker allocate more than the allocation limit.</summary>
    AllocationOverLimit,
}

/// <summary>
/// One reader under test: valid inputs built by the system's own writers (the seeds), and a run of one
/// (mutated) input that either returns normally or throws. <see cref="IsCleanRejection"/> names the
/// exceptions the reader documents for bad input; any other exception is a finding.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>Short name, used on the command line and in the report.</summary>
    public abstract string Name { get; }

    /// <summary>What the target reads, for <c>--list</c>.</summary>
    public abstract string Description { get; }

    /// <summary>Text inputs get token mutations as well as byte mutations.</summary>
    public virtual bool IsText => false;

    /// <summary>Valid inputs the mutations start from; built once per worker.</summary>
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>A last touch on a mutated input, such as mending a checksum so the mutation reaches the
    /// parts behind it. The default leaves the input as it is.</summary>
    public virtual byte[] AfterMutation(byte[] input, Random random) => input;

    /// <summary>Reads one input; returns <see cref="Outcome.Accepted"/> or <see cref="Outcome.Rejected"/>, or throws.</summary>
    public abstract Outcome Run(byte[] input);

    /// <summary>True for the exceptions by which the reader documents a refusal.</summary>
    public virtual bool IsCleanRejection(Exception e) => false;
}
