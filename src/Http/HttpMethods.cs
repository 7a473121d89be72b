namespace Quillmarsh.Http;

/// <summary>Names the request methods by the numeric codes the scripts pass.</summary>
public enum HttpMethods
{
    /// <summary>Stands for get.</summary>
    Get = 0,
    /// <summary>Stands for head.</summary>
    Head = 1,
    /// <summary>Stands for post.</summary>
    Post = 2,
    /// <summary>Stands for put.</summary>
    Put = 3,
    /// <summary>Stands for delete.</summary>
    Delete = 4,
    /// <summary>Stands for patch.</summary>
    Patch = 5,
    /// <summary>Stands for merge.</summary>
    Merge = 6,
    /// <summary>Stands for options.</summary>
    Options = 7,
}
