namespace Oriel.Tool;

/// <summary>The files of a development authority and its server certificate, and which were
/// written by this run.</summary>
public sealed record DevCertificatesResult(string AuthorityCertificate, string ServerCertificate, bool AuthorityMade, bool ServerMade);
