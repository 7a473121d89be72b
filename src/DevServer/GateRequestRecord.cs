namespace Quillmarsh.DevServer;

/// <summary>Records one gate request as the server saw it, for tests and the console log.</summary>
/// <param name="Mac">The "Mac" header (the device identifier), or null when absent.</param>
/// <param name="Host">The "Host" header.</param>
/// <param name="Plain">The decrypted form field "m".</param>
public sealed record GateRequestRecord(string? Mac, string Host, string Plain);
