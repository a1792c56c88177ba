/// <summary>The version-check request; its fields, in this order, are the keys of the JSON body.</summary>
public sealed class NetPublic_CheckVersion
{
    public string szMachineCode = "";
    public int nAppID;
    public int nChannel;
    public string szVersion = "";
    public string szEngineVersion = "";
}
