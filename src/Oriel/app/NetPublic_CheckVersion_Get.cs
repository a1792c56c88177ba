/// <summary>The release service's reply to the version check.</summary>
public sealed class NetPublic_CheckVersion_Get
{
    /// <summary>0 = success; any other value = the service refused.</summary>
    public int errcode;

    public string? errmsg;

    /// <summary>The decision; read only when <see cref="errcode"/> is 0.</summary>
    public NetPublic_CheckVersion_Get_Body? body;
}
