/// <summary>The decision of a successful version check.</summary>
public sealed class NetPublic_CheckVersion_Get_Body
{
    /// <summary>1 = go on with <see cref="url"/> as resource address; 2 = a new client must be
    /// installed from the page at <see cref="url"/>; other values = no action.</summary>
    public int updateType;

    public string? url;

    public string? desc;

    public int nFlag;
}
