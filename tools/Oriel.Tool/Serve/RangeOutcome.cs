namespace Oriel.Tool;

/// <summary>What a "Range" header asks of a file.</summary>
public enum RangeOutcome
{
    /// <summary>No usable range: the whole file (200).</summary>
    WholeFile,

    /// <summary>One satisfiable range (206).</summary>
    Partial,

    /// <summary>A well-formed range outside the file (416).</summary>
    Unsatisfiable,
}
