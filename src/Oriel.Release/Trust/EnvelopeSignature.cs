namespace Oriel.Release;

/// <summary>One signature of a <see cref="SignedEnvelope"/>: the id of the key that made it and its DER bytes.</summary>
public sealed record EnvelopeSignature(string KeyId, byte[] Signature);
