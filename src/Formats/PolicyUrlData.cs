namespace Quillmarsh.Formats;

/// <summary>Holds the addresses of the four privacy pages.</summary>
/// <remarks>The field names are also the keys of its JSON form.</remarks>
public struct PolicyUrlData
{
    /// <summary>The user agreement (terms of service) page.</summary>
    public string userAgreement;

    /// <summary>The privacy policy page.</summary>
    public string privacyPolicy;

    /// <summary>The children's privacy policy page.</summary>
    public string childProtectUrl;

    /// <summary>The page listing the SDKs with which personal information is shared.</summary>
    public string shareSdkUrl;
}
