namespace Oriel.Tool;

/// <summary>One answered request, as the server's log shows it. <see cref="Completed"/> is false
/// when the client went away before the whole answer was handed to the connection.</summary>
public sealed record ServedRequest(string Method, string Target, string? Range, int Status, long BytesSent, bool Completed)
{
    public override string ToString() =>
        $"{Method} {Target}{(Range is null ? "" : $" [{Range}]")} -> {Status}, {BytesSent} bytes{(Completed ? "" : ", cut short by the client")}";
}
