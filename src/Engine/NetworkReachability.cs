namespace Quillmarsh.Engine;

/// <summary>How the device reaches the network.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable,

    /// <summary>A mobile carrier's data network.</summary>
    CarrierData,

    /// <summary>A local area network: Wi-Fi or cable.</summary>
    LocalArea,
}
