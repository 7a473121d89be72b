/*
 * Gives the tests one fixed settings text and, beside it, the EntryG key that the text holds.
 */
namespace Quillmarsh.Host.Tests.bridge;

/// <summary>A settings file for tests that need the keys and policy pages but no server.</summary>
public static class TestSettings
{
    /// <summary>
    /// Repeats the EntryG value written inside Json, which does not take it from here, so change
    /// both together.
    /// </summary>
    public const string EntryG = "Qm-test-EntryG-1";

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so the text starts at the
    /// brace.
    /// </summary>
    public const string Json = """
        {
          "GateDomain": "gate.quillmarsh.test", "QaGateDomain": "gate.quillmarsh.test",
          "DevGateAddress": "127.0.0.1", "OnyxGameAddress": "127.0.0.1", "GameProxyLink": "",
          "PolicyPages": {
            "userAgreement": "https://pages.quillmarsh.test/user.html",
            "privacyPolicy": "https://pages.quillmarsh.test/privacy.html",
            "childProtectUrl": "https://pages.quillmarsh.test/children.html",
            "shareSdkUrl": "https://pages.quillmarsh.test/sharing.html"
          },
          "AesIV": "5820147369031528", "EntryG": "Qm-test-EntryG-1", "EntryL": "Qm-test-EntryL-1", "EntryP": "Qm-test-EntryP-1",
          "DPlusUrl": "http://127.0.0.1", "DPlusId": "24", "DPlusKey": "t3(Qm-Kx"
        }
        """;
}
